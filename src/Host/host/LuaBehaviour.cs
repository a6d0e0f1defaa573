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

    private LuaTable? _luaObject;
    // The functions fetched at binding are bare references (no handle objects, nothing for the
    // .NET collector to track), given back when the component is destroyed.
    private LuaFunctionRef _update;
    // The other moments, kept only when the table has one of them: most behaviours have few, and
    // a behaviour without them should not carry eleven empty fields.
    private Moments? _moments;

    private sealed class Moments
    {
        public LuaFunctionRef Awake, Start, OnDestroy, OnDisable, OnEnable, LateUpdate, FixedUpdate,
            OnMouseUp, OnMouseDrag, OnApplicationQuit, OnApplicationFocus;

        public void Release() => LuaFunctionRef.ReleaseAll(Awake, Start, OnDestroy, OnDisable, OnEnable, LateUpdate,
            FixedUpdate, OnMouseUp, OnMouseDrag, OnApplicationQuit, OnApplicationFocus);
    }

    // Fetched once, at binding, in this order.
    private static readonly string[] s_momentNames =
    [
        "Awake", "Start", "Update", "OnDestroy", "OnDisable", "OnEnable", "LateUpdate", "FixedUpdate",
        "OnMouseUp", "OnMouseDrag", "OnApplicationQuit", "OnApplicationFocus",
    ];

    [System.Runtime.CompilerServices.InlineArray(12)]
    private struct Fetched
    {
        private LuaFunctionRef _first;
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

        var results = env.ExecuteScriptInSandbox(luaScript!.Bytes, ChunkName(luaScript.Name));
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

        Fetched f = default;
        table.FetchFunctions(s_momentNames, f);
        LuaFunctionRef.ReleaseAll(_update);
        _moments?.Release();
        _update = f[2];
        bool others = false;
        for (int i = 0; i < s_momentNames.Length; i++) others |= i != 2 && !f[i].IsNone;
        _moments = others ? new Moments
        {
            Awake = f[0], Start = f[1], OnDestroy = f[3], OnDisable = f[4], OnEnable = f[5], LateUpdate = f[6],
            FixedUpdate = f[7], OnMouseUp = f[8], OnMouseDrag = f[9], OnApplicationQuit = f[10], OnApplicationFocus = f[11],
        } : null;
        SetFrameMoments(MomentsWhere(!f[7].IsNone, !_update.IsNone, !f[6].IsNone), env.MomentRunner);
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
    (LuaFunctionRef Function, LuaTable Table) IScriptMoments.MomentCall(FrameMoments moment) => moment switch
    {
        FrameMoments.FixedStep => (_moments!.FixedUpdate, _luaObject!),
        FrameMoments.Frame => (_update, _luaObject!),
        _ => (_moments!.LateUpdate, _luaObject!),
    };

    protected override void OnWake()
    {
        if (_luaObject is null) Initialize();
        Forward(_moments?.Awake ?? default);
    }

    protected override void OnStart() => Forward(_moments?.Start ?? default);

    protected override void OnFrame() => Forward(_update);

    protected override void OnLateFrame() => Forward(_moments?.LateUpdate ?? default);

    protected override void OnFixedStep() => Forward(_moments?.FixedUpdate ?? default);

    protected override void OnEnabled() => Forward(_moments?.OnEnable ?? default);

    protected override void OnDisabled() => Forward(_moments?.OnDisable ?? default);

    protected override void OnPointerUp() => Forward(_moments?.OnMouseUp ?? default);

    protected override void OnPointerDrag() => Forward(_moments?.OnMouseDrag ?? default);

    protected override void OnQuit() => Forward(_moments?.OnApplicationQuit ?? default);

    protected override void OnFocusChanged(bool hasFocus)
    {
        // A handle of an environment that has since been replaced can no longer be called.
        if (_moments?.OnApplicationFocus is { IsAlive: true } f) f.CallWith(_luaObject, hasFocus);
    }

    protected override void OnDestroyed()
    {
        try
        {
            Forward(_moments?.OnDestroy ?? default);
        }
        finally
        {
            // Released even when "OnDestroy" fails, so that nothing keeps the table alive.
            _moments?.Release();
            LuaFunctionRef.ReleaseAll(_update);
            _luaObject?.Dispose();
            _moments = null;
            _update = default;
            _luaObject = null;
        }
    }

    private void Forward(LuaFunctionRef function)
    {
        if (function.IsAlive) function.CallWith(_luaObject);
    }
}
