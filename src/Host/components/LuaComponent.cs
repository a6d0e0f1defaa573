using Brandolix.Engine;
using Brandolix.Engine.Scripting;

namespace Brandolix.Host;

/// <summary>
/// Engine moments for scripts without a script table: each moment calls the callback a script
/// assigned to its field, when one is set. Destroy clears nothing.
/// </summary>
[LuaVisible]
public sealed class LuaComponent : Component
{
    private Action? _update;
    private Action? _lateUpdate;
    private Action? _fixedUpdate;

    public LuaComponent() => SetFrameMoments(FrameMoments.None);

    public Action? awake;
    public Action? start;

    // The per-frame callbacks are properties: assigning one tells the engine whether the moment
    // does something, so a frame calls only components that have one.
    public Action? update
    {
        get => _update;
        set { _update = value; MomentsChanged(); }
    }

    public Action? onDestroy;
    public Action? onDisable;
    public Action? onEnable;

    public Action? lateUpdate
    {
        get => _lateUpdate;
        set { _lateUpdate = value; MomentsChanged(); }
    }

    public Action? fixedUpdate
    {
        get => _fixedUpdate;
        set { _fixedUpdate = value; MomentsChanged(); }
    }

    public Action? onApplicationQuit;

    private void MomentsChanged() => SetFrameMoments(MomentsWhere(_fixedUpdate is not null, _update is not null, _lateUpdate is not null));

    protected override void OnWake() => awake?.Invoke();

    protected override void OnStart() => start?.Invoke();

    protected override void OnFrame() => update?.Invoke();

    protected override void OnDestroyed() => onDestroy?.Invoke();

    protected override void OnDisabled() => onDisable?.Invoke();

    protected override void OnEnabled() => onEnable?.Invoke();

    protected override void OnLateFrame() => lateUpdate?.Invoke();

    protected override void OnFixedStep() => fixedUpdate?.Invoke();

    protected override void OnQuit() => onApplicationQuit?.Invoke();
}
