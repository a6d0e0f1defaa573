using Brandolix.Engine;
using Brandolix.Lua;

namespace Brandolix.Host;

/// <summary>
/// What the two localisation components share: a wake that runs the script once in the global
/// environment and fetches the table's functions once, and the forwarding of seven moments with
/// the component's current <c>luaObject</c>. A component whose wake got no table stays unbound.
/// </summary>
public abstract class LocalisationComponent : Component
{
    private LuaFunction? _luaStart;
    private LuaFunction? _luaUpdate;
    private LuaFunction? _luaOnDestroy;
    private LuaFunction? _luaOnDisable;
    private LuaFunction? _luaOnEnable;
    private LuaFunction? _luaLateUpdate;
    private LuaFunction? _luaFixedUpdate;

    /// <summary>Unbound, no per-frame moment does anything; the wake adds those the table has.</summary>
    private protected LocalisationComponent() => SetFrameMoments(FrameMoments.None);

    private protected abstract TextAsset? Script { get; }

    /// <summary>The component's <c>luaObject</c> field.</summary>
    private protected abstract LuaTable? Table { get; set; }

    /// <summary>Writes the component's own localisation data into a fresh table.</summary>
    private protected abstract void WriteData(LuaTable table);

    protected override void OnWake()
    {
        if (EngineObject.IsNull(Script))
        {
            Log.Info("LuaBehaviour.Awake():设置脚本");
            return;
        }
        var manager = MonoSingleton<LuaManager>.GetInstance()
            ?? throw new InvalidOperationException("no LuaManager: a scene object named LuaManager holds no LuaManager component");

        // In the global environment, compiled once per script text like every script asset.
        var results = manager.luaEnv.ExecuteScript(Script!.Bytes, "chunk", manager.luaEnv.Globals);
        for (int i = 1; i < results.Length; i++) (results[i] as IDisposable)?.Dispose();
        if (results.Length == 0 || results[0] is not LuaTable table)
        {
            if (results.Length > 0) (results[0] as IDisposable)?.Dispose();
            throw new InvalidOperationException($"the script {Script.Name} must return a table");
        }

        Table = table;
        table.Set("super", this);
        table.Set("gameObject", SceneObject);
        table.Set("transform", Transform);
        WriteData(table);

        using var awake = table.GetFunction("Awake");
        _luaStart = table.GetFunction("Start");
        _luaUpdate = table.GetFunction("Update");
        _luaOnDestroy = table.GetFunction("OnDestroy");
        _luaOnDisable = table.GetFunction("OnDisable");
        _luaOnEnable = table.GetFunction("OnEnable");
        _luaLateUpdate = table.GetFunction("LateUpdate");
        _luaFixedUpdate = table.GetFunction("FixedUpdate");
        // No runner: each call passes the table that luaObject holds at that moment.
        SetFrameMoments(MomentsWhere(_luaFixedUpdate is not null, _luaUpdate is not null, _luaLateUpdate is not null));
        Call(awake);
    }

    protected override void OnStart() => Call(_luaStart);

    protected override void OnFrame() => Call(_luaUpdate);

    protected override void OnLateFrame() => Call(_luaLateUpdate);

    protected override void OnFixedStep() => Call(_luaFixedUpdate);

    protected override void OnEnabled() => Call(_luaOnEnable);

    protected override void OnDisabled() => Call(_luaOnDisable);

    /// <summary>"OnDestroy", then the handle on the table is given back, also when "OnDestroy" fails; the field keeps it.</summary>
    protected override void OnDestroyed()
    {
        try
        {
            Call(_luaOnDestroy);
        }
        finally
        {
            Table?.Dispose();
        }
    }

    private void Call(LuaFunction? handle)
    {
        // A handle of an environment that has since been replaced can no longer be called.
        if (handle is { IsAlive: true }) handle.CallWith(Table);
    }
}
