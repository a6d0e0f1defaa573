using Brandolix.Engine;
using Brandolix.Engine.Scripting;
using Brandolix.Lua;

namespace Brandolix.Host;

/// <summary>
/// A component driven by a Lua script: the script runs once in a private environment that reads
/// through to the globals and returns the script table, which gets this component's references
/// and the injections; twelve engine moments are forwarded to the table's functions.
/// </summary>
[LuaVisible]
public sealed class LuaBehaviour : Component, IScriptMoments
{
    /// <summary>The Lua source that the component runs.</summary>
    public TextAsset? luaScript;

    /// <summary>Entries written into the script table, in array order.</summary>
    public Injection[]? injections;

    private LuaTable? _scriptEnv;
    private LuaTable? _luaObject;
    private LuaFunction? _awake;
    private LuaFunction? _start;
    private LuaFunction? _update;
    private LuaFunction? _onDestroy;
    private LuaFunction? _onDisable;
    private LuaFunction? _onEnable;
    private LuaFunction? _lateUpdate;
    private LuaFunction? _fixedUpdate;
    private LuaFunction? _onMouseUp;
    private LuaFunction? _onMouseDrag;
    private LuaFunction? _onApplicationQuit;
    private LuaFunction? _onApplicationFocus;

    /// <summary>Unbound, no per-frame moment does anything; binding adds those the table has.</summary>
    public LuaBehaviour() => SetFrameMoments(FrameMoments.None);

    /// <summary>A key of the script table and the scene object written under it.</summary>
    [LuaVisible]
    [Serializable]
    public sealed class Injection
    {
        public string? key;
        public SceneObject? value;
    }

    /// <summary>The script table; binds on first read. A destroyed component binds no more.</summary>
    public LuaTable? luaObject
    {
        get
        {
            if (_luaObject is not null || IsDestroyed) return _luaObject;
            Initialize();
            return _luaObject;
        }
    }

    private void Initialize()
    {
        if (EngineObject.IsNull(luaScript))
        {
            Log.Info("没有脚本");
            return;
        }
        var manager = MonoSingleton<LuaManager>.GetInstance()
            ?? throw new InvalidOperationException("no LuaManager: a scene object named LuaManager holds no LuaManager component");
        var env = manager.luaEnv;

        _scriptEnv?.Dispose();
        _scriptEnv = env.NewSandbox();

        var results = env.ExecuteScript(luaScript!.Bytes, luaScript.Name + ".txt", _scriptEnv);
        if (results.Length != 1 || results[0] is not LuaTable table)
        {
            foreach (var r in results) (r as IDisposable)?.Dispose();
            throw new InvalidOperationException("返回多个或返回lua对象");
        }

        _luaObject = table;
        table.Set("super", this);
        table.Set("csObject", this);
        table.Set("gameObject", SceneObject);
        table.Set("transform", Transform);

        foreach (var injection in injections ?? [])
        {
            if (injection?.key is not { } key) continue;
            var existing = table.Get<SceneObject>(key);
            if (EngineObject.IsAlive(existing))
                Log.Error(string.Format("injections key: {0}, 已经设置了值: {1}, 新值:{2}，可能获取到不正确的值，导致逻辑错误！", key, existing, injection.value), SceneObject);
            table.Set(key, injection.value);
        }

        _awake = table.GetFunction("Awake");
        _start = table.GetFunction("Start");
        _update = table.GetFunction("Update");
        _onDestroy = table.GetFunction("OnDestroy");
        _onDisable = table.GetFunction("OnDisable");
        _onEnable = table.GetFunction("OnEnable");
        _lateUpdate = table.GetFunction("LateUpdate");
        _fixedUpdate = table.GetFunction("FixedUpdate");
        _onMouseUp = table.GetFunction("OnMouseUp");
        _onMouseDrag = table.GetFunction("OnMouseDrag");
        _onApplicationQuit = table.GetFunction("OnApplicationQuit");
        _onApplicationFocus = table.GetFunction("OnApplicationFocus");
        SetFrameMoments(MomentsWhere(_fixedUpdate is not null, _update is not null, _lateUpdate is not null), env.MomentRunner);
    }

    /// <summary>The frame calls the per-frame moments through the environment's runner, which takes
    /// the handles fetched at binding and the table once, when the moment joins the engine's list.</summary>
    (LuaFunction Function, LuaTable Table) IScriptMoments.MomentCall(FrameMoments moment) => moment switch
    {
        FrameMoments.FixedStep => (_fixedUpdate!, _luaObject!),
        FrameMoments.Frame => (_update!, _luaObject!),
        _ => (_lateUpdate!, _luaObject!),
    };

    protected override void OnWake()
    {
        if (_luaObject is null) Initialize();
        Forward(_awake);
    }

    protected override void OnStart() => Forward(_start);

    protected override void OnFrame() => Forward(_update);

    protected override void OnLateFrame() => Forward(_lateUpdate);

    protected override void OnFixedStep() => Forward(_fixedUpdate);

    protected override void OnEnabled() => Forward(_onEnable);

    protected override void OnDisabled() => Forward(_onDisable);

    protected override void OnPointerUp() => Forward(_onMouseUp);

    protected override void OnPointerDrag() => Forward(_onMouseDrag);

    protected override void OnQuit() => Forward(_onApplicationQuit);

    protected override void OnFocusChanged(bool hasFocus)
    {
        // A handle of an environment that has since been replaced can no longer be called.
        if (_onApplicationFocus is { IsAlive: true } f) f.Call(_luaObject, hasFocus);
    }

    protected override void OnDestroyed()
    {
        try
        {
            Forward(_onDestroy);
        }
        finally
        {
            // Released even when "OnDestroy" fails, so that nothing keeps the table alive; one by
            // one, since an array of them per destroyed behaviour made collections during a large destroy.
            Release(ref _awake);
            Release(ref _start);
            Release(ref _update);
            Release(ref _onDestroy);
            Release(ref _onDisable);
            Release(ref _onEnable);
            Release(ref _lateUpdate);
            Release(ref _fixedUpdate);
            Release(ref _onMouseUp);
            Release(ref _onMouseDrag);
            Release(ref _onApplicationQuit);
            Release(ref _onApplicationFocus);
            _scriptEnv?.Dispose();
            _scriptEnv = null;
            _luaObject?.Dispose();
            _luaObject = null;
        }
    }

    private static void Release(ref LuaFunction? handle)
    {
        handle?.Dispose();
        handle = null;
    }

    private void Forward(LuaFunction? handle)
    {
        if (handle is { IsAlive: true }) handle.CallWith(_luaObject);
    }
}
