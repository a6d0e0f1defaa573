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
    public Action? awake;
    public Action? start;
    public Action? update;
    public Action? onDestroy;
    public Action? onDisable;
    public Action? onEnable;
    public Action? lateUpdate;
    public Action? fixedUpdate;
    public Action? onApplicationQuit;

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
