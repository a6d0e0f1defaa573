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
    private LuaFunction? _update;
    // The other moments' handles, made only when the table has one of them: most behaviours have
    // few, and a behaviour without them should not carry eleven empty fields.
    private Moments? _moments;

    private sealed class Moments
    {
        public LuaFunction? Awake, Start, OnDestroy, OnDisable, OnEnable, LateUpdate, FixedUpdate,
            OnMouseUp, OnMouseDrag, OnApplicationQuit, OnApplicationFocus;

        public void Release() => LuaRef.DisposeAll(Awake, Start, OnDestroy, OnDisable, OnEnable, LateUpdate,
            FixedUpdate, OnMouseUp, OnMouseDrag, OnApplicationQuit, OnApplicationFocus);
    }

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

        var results = env.ExecuteScript(luaScript!.Bytes, ChunkName(luaScript.Name), _scriptEnv);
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

        var awake = table.GetFunction("Awake");
        var start = table.GetFunction("Start");
        _update = table.GetFunction("Update");
        var onDestroy = table.GetFunction("OnDestroy");
        var onDisable = table.GetFunction("OnDisable");
        var onEnable = table.GetFunction("OnEnable");
        var lateUpdate = table.GetFunction("LateUpdate");
        var fixedUpdate = table.GetFunction("FixedUpdate");
        var onMouseUp = table.GetFunction("OnMouseUp");
        var onMouseDrag = table.GetFunction("OnMouseDrag");
        var onApplicationQuit = table.GetFunction("OnApplicationQuit");
        var onApplicationFocus = table.GetFunction("OnApplicationFocus");
        _moments?.Release();
        _moments = (awake ?? start ?? onDestroy ?? onDisable ?? onEnable ?? lateUpdate ?? fixedUpdate
            ?? onMouseUp ?? onMouseDrag ?? onApplicationQuit ?? onApplicationFocus) is null ? null : new Moments
            {
                Awake = awake, Start = start, OnDestroy = onDestroy, OnDisable = onDisable, OnEnable = onEnable,
                LateUpdate = lateUpdate, FixedUpdate = fixedUpdate, OnMouseUp = onMouseUp, OnMouseDrag = onMouseDrag,
                OnApplicationQuit = onApplicationQuit, OnApplicationFocus = onApplicationFocus,
            };
        SetFrameMoments(MomentsWhere(fixedUpdate is not null, _update is not null, lateUpdate is not null), env.MomentRunner);
    }

    // Behaviours of one script are usually made one after another: the chunk name of the last
    // script is kept instead of built for each (bound on the main thread only).
    private static (string Name, string Chunk) s_lastChunkName = ("", ".txt");

    private static string ChunkName(string scriptName)
    {
        var last = s_lastChunkName;
        if (!ReferenceEquals(last.Name, scriptName) && last.Name != scriptName) s_lastChunkName = last = (scriptName, scriptName + ".txt");
        return last.Chunk;
    }

    /// <summary>The frame calls the per-frame moments through the environment's runner, which takes
    /// the handles fetched at binding and the table once, when the moment joins the engine's list.</summary>
    (LuaFunction Function, LuaTable Table) IScriptMoments.MomentCall(FrameMoments moment) => moment switch
    {
        FrameMoments.FixedStep => (_moments!.FixedUpdate!, _luaObject!),
        FrameMoments.Frame => (_update!, _luaObject!),
        _ => (_moments!.LateUpdate!, _luaObject!),
    };

    protected override void OnWake()
    {
        if (_luaObject is null) Initialize();
        Forward(_moments?.Awake);
    }

    protected override void OnStart() => Forward(_moments?.Start);

    protected override void OnFrame() => Forward(_update);

    protected override void OnLateFrame() => Forward(_moments?.LateUpdate);

    protected override void OnFixedStep() => Forward(_moments?.FixedUpdate);

    protected override void OnEnabled() => Forward(_moments?.OnEnable);

    protected override void OnDisabled() => Forward(_moments?.OnDisable);

    protected override void OnPointerUp() => Forward(_moments?.OnMouseUp);

    protected override void OnPointerDrag() => Forward(_moments?.OnMouseDrag);

    protected override void OnQuit() => Forward(_moments?.OnApplicationQuit);

    protected override void OnFocusChanged(bool hasFocus)
    {
        // A handle of an environment that has since been replaced can no longer be called.
        if (_moments?.OnApplicationFocus is { IsAlive: true } f) f.Call(_luaObject, hasFocus);
    }

    protected override void OnDestroyed()
    {
        try
        {
            Forward(_moments?.OnDestroy);
        }
        finally
        {
            // Released even when "OnDestroy" fails, so that nothing keeps the table alive.
            _moments?.Release();
            LuaRef.DisposeAll(_update, _scriptEnv, _luaObject);
            _moments = null;
            _update = null;
            _scriptEnv = null;
            _luaObject = null;
        }
    }

    private void Forward(LuaFunction? handle)
    {
        if (handle is { IsAlive: true }) handle.CallWith(_luaObject);
    }
}
