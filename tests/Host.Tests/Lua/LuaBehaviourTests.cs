/*
 * Follows a LuaBehaviour from binding its script to releasing the table that the script returned.
 * Binding happens when the component wakes or when luaObject is read before that; it runs the
 * script in an environment of its own, fills the returned table with the component's references
 * and the injections, and looks up the functions to forward. After that the engine's moments, such
 * as Start and Update, are passed on to those functions. The tests mostly build behaviours with
 * OnInactiveObject, set them active, step the Runtime and read what the scripts wrote to _G.
 */
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Lua;

namespace Brandolix.Tests.Host.Lua;

public sealed class LuaBehaviourTests : LuaHostTest
{
    /// <summary>Records each forwarded moment with the receiver's identity.</summary>
    private const string Recorder = """
        local T = {}
        local function note(self, what) _G.calls = (_G.calls or '') .. what .. (self == T and '' or '!') .. ';' end
        for _, k in ipairs({ 'Awake', 'Start', 'Update', 'OnDestroy', 'OnDisable', 'OnEnable', 'LateUpdate',
                             'FixedUpdate', 'OnMouseUp', 'OnMouseDrag', 'OnApplicationQuit' }) do
          T[k] = function(self) note(self, k) end
        end
        function T.OnApplicationFocus(self, focus) note(self, 'Focus' .. tostring(focus)) end
        return T
        """;

    /// <summary>
    /// The object starts inactive so that adding the component does not wake it before script and
    /// injections are set. The caller then picks the moment of binding, by setting the object
    /// active or by reading luaObject.
    /// </summary>
    private static LuaBehaviour OnInactiveObject(string name, TextAsset script, params LuaBehaviour.Injection[] injections)
    {
        var obj = new SceneObject(name) { Active = false };
        var b = obj.AddComponent<LuaBehaviour>();
        b.luaScript = script;
        b.injections = injections;
        return b;
    }

    [Fact]
    public void A_placed_behaviour_binds_at_wake_and_forwards_every_moment_with_its_table()
    {
        var b = OnInactiveObject("Hero", Script("Hero.lua", Recorder));
        b.SceneObject.Active = true;                          // first activation: wake, enable
        Runtime.Tick(Time.FixedStep);                         // start, fixed step, frame, late frame
        Runtime.SetFocus(false);
        Runtime.SetFocus(true);
        Runtime.Shutdown();
        // Destroy takes effect at the end of the next tick: that tick still forwards FixedUpdate,
        // Update and LateUpdate before OnDisable and OnDestroy.
        b.SceneObject.Destroy();
        Runtime.Tick(Time.FixedStep);
        string calls = (string)Eval("return calls")!;
        // The recorder adds "!" to a name when self is not the script's own table, so this exact
        // text also proves the receiver. The two mouse moments are not raised here and so do not
        // appear.
        Assert.Equal("Awake;OnEnable;Start;FixedUpdate;Update;LateUpdate;Focusfalse;Focustrue;OnApplicationQuit;"
            + "FixedUpdate;Update;LateUpdate;OnDisable;OnDestroy;", calls);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void The_table_gets_the_components_references_before_the_injections()
    {
        var target = new SceneObject("Target");
        var b = OnInactiveObject("Hero", Script("Hero.lua", "return {}"),
            new LuaBehaviour.Injection { key = "target", value = target },
            new LuaBehaviour.Injection { key = "missing", value = null });
        // Reading luaObject binds the script although the object is still inactive.
        var t = b.luaObject!;
        Assert.Same(b, t.Get<LuaBehaviour>("super"));
        Assert.Same(b, t.Get<LuaBehaviour>("csObject"));
        Assert.Same(b.SceneObject, t.Get<SceneObject>("gameObject"));
        Assert.Same(b.Transform, t.Get<Transform>("transform"));
        Assert.Same(target, t.Get<SceneObject>("target"));
        // An injection with a null value leaves its key reading as nil and logs no error.
        Assert.Null(t["missing"]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_injection_over_a_live_scene_object_logs_and_replaces_it()
    {
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        // The built-in gameObject is in the table before the injections are applied in array
        // order. The first injection therefore replaces Hero and the second replaces First: two
        // log entries, and the last value stays.
        var b = OnInactiveObject("Hero", Script("Hero.lua", "return {}"),
            new LuaBehaviour.Injection { key = "gameObject", value = first },
            new LuaBehaviour.Injection { key = "gameObject", value = second });
        var t = b.luaObject!;
        Assert.Same(second, t.Get<SceneObject>("gameObject"));
        Assert.Equal(
        [
            "injections key: gameObject, 已经设置了值: Hero (SceneObject), 新值:First (SceneObject)，可能获取到不正确的值，导致逻辑错误！",
            "injections key: gameObject, 已经设置了值: First (SceneObject), 新值:Second (SceneObject)，可能获取到不正确的值，导致逻辑错误！",
        ], Errors);
        // The log context names the object that carries the behaviour, not the injected one.
        Assert.All(Logs.Entries.Where(e => e.Level == LogLevel.Error), e => Assert.Equal("Hero", e.Context));
    }

    [Fact]
    public void Each_behaviour_runs_its_script_in_its_own_environment_that_reads_through_to_the_globals()
    {
        Env.Execute("shared = 'global value'", "setup");
        // The script assigns count and helper without local. In a shared environment the second
        // binding would raise count to 2 for both behaviours, and the names would leak into the
        // globals.
        var script = Script("Counter.lua", """
            count = (count or 0) + 1
            function helper() return shared end
            return { Read = function() return count, helper() end }
            """);
        var a = OnInactiveObject("A", script);
        var c = OnInactiveObject("B", script);
        using var readA = a.luaObject!.GetFunction("Read")!;
        // The second behaviour has to be bound before A is read, otherwise the test could not
        // notice a shared count.
        _ = c.luaObject;
        Assert.Equal(new object?[] { 1L, "global value" }, readA.CallWithResults());
        Assert.Null(Eval("return count or helper"));
    }

    [Theory]
    [InlineData("return")]
    [InlineData("return nil")]
    [InlineData("return {}, 2")]
    [InlineData("return 5")]
    public void A_script_that_does_not_return_one_table_is_refused_and_stays_unbound(string source)
    {
        // The four sources return nothing, nil, two values and a non-table. They are refused with
        // the same message, thrown to whoever reads luaObject.
        var b = OnInactiveObject("Hero", Script("Hero.lua", source));
        var e = Assert.Throws<InvalidOperationException>(() => b.luaObject);
        Assert.Equal("返回多个或返回lua对象", e.Message);
        // A refused script leaves nothing bound, so replacing luaScript and reading again is
        // enough to recover.
        b.luaScript = Script("Hero.lua", "return { Update = function(self) self.ran = true end }");
        Assert.NotNull(b.luaObject);                           // a later read binds again
    }

    [Fact]
    public void Script_errors_name_the_chunk_after_the_asset_and_a_failed_wake_is_logged()
    {
        var b = OnInactiveObject("Hero", Script("Hero.lua", "\nlocal x = nil + 1"));
        Assert.StartsWith("Hero.lua.txt:2:", Assert.Throws<LuaException>(() => b.luaObject).Message);
        b.SceneObject.Active = true;                            // the wake fails again; the engine logs it
        Assert.Contains(Logs.Entries, e => e.ExceptionType == typeof(LuaException).FullName && e.Text.Contains("Hero.lua.txt:2:"));
        // The behaviour is still unbound here, and a frame has to run without throwing.
        Runtime.Tick(Time.FixedStep);
    }

    [Fact]
    public void Added_by_a_script_it_wakes_unbound_then_binds_on_the_read_without_Awake()
    {
        // The new object is active, so AddComponent wakes the behaviour before luaScript is set,
        // and the message checked below is logged. Reading b.luaObject then binds the script, but
        // the wake has passed and Awake is not called afterwards.
        Manager.Run([Script("Main.lua", """
            local go = Engine.SceneObject('Spawned')
            local b = go:AddComponent(Host.LuaBehaviour)
            b.luaScript = Engine.TextAsset('Spawned.lua', [[
              local T = {}
              function T:Awake() _G.log = (_G.log or '') .. 'Awake;' end
              function T:Start() _G.log = (_G.log or '') .. 'Start;' end
              function T:Update() _G.log = (_G.log or '') .. 'Update;' end
              return T
            ]])
            spawnedTable = b.luaObject
            """)]);
        Assert.Contains("没有脚本", Logs.Texts);
        Runtime.RunFrames(2);
        // Start runs once, before the first of the two Updates.
        Assert.Equal("Start;Update;Update;", Eval("return log"));
        Assert.Equal(true, Eval("return spawnedTable.gameObject.name == 'Spawned'"));
    }

    [Fact]
    public void Read_before_activation_binds_early_and_the_later_wake_calls_Awake()
    {
        // The early read runs the script and forwards nothing, so calls is still nil. The later
        // activation uses the table already bound and calls its Awake.
        var b = OnInactiveObject("Hero", Script("Hero.lua", Recorder));
        _ = b.luaObject;
        Assert.Null(Eval("return calls"));
        b.SceneObject.Active = true;
        Assert.Equal("Awake;OnEnable;", Eval("return calls"));
    }

    [Fact]
    public void Functions_are_fetched_once_and_a_failing_moment_keeps_being_forwarded()
    {
        // Awake puts an Update into the table after the functions were looked up, so that one is
        // not called. LateUpdate counts before it fails, so late = 3 after three frames shows that
        // an error does not end the forwarding.
        var b = OnInactiveObject("Hero", Script("Hero.lua", """
            local T = {}
            function T:Awake() self.Update = function() _G.frames = (_G.frames or 0) + 100 end end
            function T:LateUpdate() _G.late = (_G.late or 0) + 1 error('late failed') end
            return T
            """));
        b.SceneObject.Active = true;
        Runtime.RunFrames(3);
        Assert.Null(Eval("return frames"));                   // no Update was there at binding
        Assert.Equal(3L, Eval("return late"));
        Assert.Equal(3, Logs.Entries.Count(e => e.Text.Contains("Hero.lua.txt:3: late failed")));
    }

    /// <summary>
    /// Takes the name from self.gameObject, so one script can serve several objects and still show
    /// who was called.
    /// </summary>
    private const string NameInUpdate = "return { Update = function(self) _G.order = (_G.order or '') .. self.gameObject.name .. ';' end }";

    [Fact]
    public void A_behaviour_that_binds_later_is_forwarded_at_its_place_in_the_engines_order()
    {
        var first = new SceneObject("First").AddComponent<LuaBehaviour>();   // wakes unbound
        OnInactiveObject("Second", Script("Name.lua", NameInUpdate)).SceneObject.Active = true;
        Runtime.Tick(Time.FixedStep);
        // Reads order and clears it in one chunk, so the next check sees that later frame alone.
        Assert.Equal("Second;", Eval("local o = order order = nil return o"));

        first.luaScript = Script("Name.lua", NameInUpdate);
        // Binding happens here, after Second has already run for a frame. First is still called
        // before Second, because the place follows the engine's order of components and not the
        // order of binding.
        _ = first.luaObject;
        Runtime.Tick(Time.FixedStep);
        Assert.Equal("First;Second;", Eval("return order"));
    }

    /// <summary>Behaviours A, B and C whose Update notes the name; B's fails, and A's runs <paramref name="inA"/>.</summary>
    private List<LuaBehaviour> Named(string inA) => [.. new[] { "A", "B", "C" }.Select(name => OnInactiveObject(name, Script(name + ".lua", $$"""
        return { Update = function(self)
          _G.order = (_G.order or '') .. '{{name}};'
          if '{{name}}' == 'B' then error('B failed') end
          if '{{name}}' == 'A' then {{inA}} end
        end }
        """)))];

    [Fact]
    public void A_failing_Update_ends_only_its_own_call_and_each_call_sees_the_frame_as_it_is()
    {
        // disableC is not set yet, so A's extra code does nothing in the first two frames.
        var made = Named("if _G.disableC then _G.disableC.enabled = false end");
        foreach (var b in made) b.SceneObject.Active = true;
        Runtime.RunFrames(2);
        // C follows B in both frames although B's Update fails, and B itself is called again in
        // the second frame.
        Assert.Equal("A;B;C;A;B;C;", Eval("local o = order order = nil return o"));
        var errors = Logs.Entries.Where(e => e.Text.Contains("B.lua.txt:3: B failed")).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Equal("B", e.Context));

        // A component disabled by an earlier one's Update is not called later in the same frame.
        Env.Globals.Set("disableC", made[2]);
        // A's Update now disables C in the middle of the frame. B still runs, and C is skipped
        // because the enabled state is looked at when its turn comes.
        Runtime.Tick(Time.FixedStep);
        Assert.Equal("A;B;", Eval("return order"));
    }

    [Fact]
    public void Nothing_is_forwarded_into_an_environment_that_a_script_replaced_during_the_frame()
    {
        // A's Update makes the manager create a new Lua environment while B and C are still
        // waiting for their turn in that frame.
        foreach (var b in Named("Engine.SceneObject.Find('LuaManager'):GetComponent(Host.LuaManager):NewLuaEnv()")) b.SceneObject.Active = true;
        // The old environment is kept here so that it can still be checked after the tick has
        // replaced it.
        var old = Env;
        Runtime.Tick(Time.FixedStep);
        Assert.True(old.IsDisposed);
        Runtime.RunFrames(2);
        // B's Update would raise 'B failed' if it were still called, so a log without exceptions
        // shows that the calls stopped with the old environment.
        Assert.DoesNotContain(Logs.Entries, e => e.ExceptionType is not null);
    }

    [Fact]
    public void Functions_inherited_through_the_tables_metatable_are_forwarded()
    {
        // Update is found through __index, so a raw lookup in the returned table would miss it.
        // self is still the returned table and not Base, which is why own reads 'mine'.
        var b = OnInactiveObject("Hero", Script("Hero.lua", """
            local Base = { Update = function(self) _G.inherited = self.own end }
            return setmetatable({ own = 'mine' }, { __index = Base })
            """));
        b.SceneObject.Active = true;
        Runtime.Tick(Time.FixedStep);
        Assert.Equal("mine", Eval("return inherited"));
    }

    [Fact]
    public void Destroy_calls_OnDestroy_and_releases_the_table()
    {
        // OnDestroy stores self and then fails, which checks that an error there does not stop the
        // release.
        var b = OnInactiveObject("Hero", Script("Hero.lua", "return { OnDestroy = function(self) _G.destroyedSelf = self error('still released') end }"));
        b.SceneObject.Active = true;
        var table = b.luaObject!;
        b.SceneObject.Destroy();
        Runtime.Tick(Time.FixedStep);
        // IsAlive speaks of the .NET handle. The Lua table lives on, held by destroyedSelf, and
        // its super now counts as null.
        Assert.False(table.IsAlive);
        Assert.Equal(true, Eval("return destroyedSelf ~= nil and Engine.IsNull(destroyedSelf.super)"));
    }

    [Fact]
    public void Destroyed_behaviours_leave_nothing_of_their_moments_that_keeps_their_tables()
    {
        // Weak keys let an entry vanish once nothing else holds the table, so counting the entries
        // after a collection shows which tables are still referenced.
        Eval("tables = setmetatable({}, { __mode = 'k' }) calls = { updates = 0, lates = 0 }");
        const string source = "local T = {} tables[T] = true function T:Update() calls.updates = calls.updates + 1 end " +
            "function T:LateUpdate() calls.lates = calls.lates + 1 end return T";
        // Makes count behaviours on one script, sets them active and runs a frame, so they are
        // bound and have been forwarded to before any of them is destroyed.
        List<LuaBehaviour> Make(int count)
        {
            var made = Enumerable.Range(0, count).Select(i => OnInactiveObject("B" + i, Script("B.lua", source))).ToList();
            foreach (var b in made) b.SceneObject.Active = true;
            Runtime.Tick(Time.FixedStep);
            return made;
        }
        var behaviours = Make(300);
        foreach (var b in behaviours.Take(200)) b.SceneObject.Destroy();
        Runtime.Tick(Time.FixedStep);
        Env.Collect();
        // 300 were made and 200 destroyed, so 100 tables remain. A forwarding entry left behind
        // would keep its table alive and raise the number.
        Assert.Equal(100L, Eval("local n = 0 for _ in pairs(tables) do n = n + 1 end return n"));

        // New behaviours take the given-back places: each of the 350 is called once a frame.
        Make(250);
        // The counters start again from zero, so the next tick alone is measured: the 100
        // survivors and the 250 new ones give 350 calls. The scripts look calls up in the globals
        // on each call and so see the new table.
        Eval("calls = { updates = 0, lates = 0 }");
        Runtime.Tick(Time.FixedStep);
        Assert.Equal(350L, Eval("return calls.updates"));
        Assert.Equal(350L, Eval("return calls.lates"));
    }

    [Fact]
    public void Scripts_start_routines_that_wait_in_game_time()
    {
        // Start begins a routine through self.super, the component itself. The plain yield waits
        // for a later frame, and WaitSeconds(0.5) takes about 25 frames of 0.02 s.
        var b = OnInactiveObject("Hero", Script("Hero.lua", """
            local T = {}
            function T:Start()
              self.super:StartRoutine(function()
                _G.steps = 'a'
                coroutine.yield()
                _G.steps = steps .. 'b'
                coroutine.yield(Engine.WaitSeconds(0.5))
                _G.steps = steps .. 'c'
              end)
            end
            return T
            """));
        b.SceneObject.Active = true;
        Runtime.RunFrames(10);
        Assert.Equal("ab", Eval("return steps"));             // 0.2 s: still waiting
        // Thirty frames in all make 0.6 s, enough for the wait of 0.5 s and the frames before it.
        Runtime.RunFrames(20);
        Assert.Equal("abc", Eval("return steps"));
    }

    [Fact]
    public void A_scene_file_carries_a_behaviour_with_its_script_and_injections()
    {
        // The script uses self.handle in Awake, so the injection has to be in the table before the
        // wake.
        Resource("scripts/Door.lua", "return { Awake = function(self) _G.opened = self.handle.name end }");
        var scene = SceneFile.Parse("""
            {"objects": [
              {"id": "door", "name": "Door", "components": [
                {"type": "LuaBehaviour", "fields": {
                  "luaScript": {"asset": "scripts/Door.lua"},
                  "injections": [ {"key": "handle", "value": {"ref": "handle"}} ] }}
              ]},
              {"id": "handle", "name": "Handle"}
            ]}
            """, "door.scene.json");
        // The door refers to an object listed after it, so references must be resolved before the
        // behaviour wakes. No tick follows: opened is already set when BuildScene returns.
        scene.BuildScene();
        Assert.Equal("Handle", Eval("return opened"));
    }
}
