using Brandolix.Engine;
using Brandolix.Engine.Scripting;

namespace Brandolix.Host;

/// <summary>
/// Reports the drags on its element (a slider): begin, each move and end, each to a callback that
/// scripts assign. The pointer data is not passed on: a callback learns only that its moment came.
/// </summary>
[LuaVisible]
public sealed class SliderEvent : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    public delegate void SliderOnDragCallBack();

    public delegate void SliderOnEndDragCallBack();

    public Action? OnStartDragCallback;
    public SliderOnDragCallBack? OnDragCallback;
    public SliderOnEndDragCallBack? OnEndDragCallback;

    public void OnBeginDrag(PointerEvent? eventData)
    {
        Log.Info("移动开始", SceneObject);
        OnStartDragCallback?.Invoke();
    }

    public void OnDrag(PointerEvent? eventData) => OnDragCallback?.Invoke();

    public void OnEndDrag(PointerEvent? eventData)
    {
        Log.Info("移动结束", SceneObject);
        OnEndDragCallback?.Invoke();
    }

    void IDragBeginHandler.OnDragBegin(PointerEvent e) => OnBeginDrag(e);

    void IDragEndHandler.OnDragEnd(PointerEvent e) => OnEndDrag(e);
}
