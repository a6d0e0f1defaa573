/*
 * Checks the components that bind a Lua script's returned table when they wake and forward engine
 * moments to its functions. Most tests take a component on an inactive object from Inactive, set
 * its fields, then activate the object, which runs the chunk and Awake at once; ticks bring the
 * other moments. Scripts report through Lua globals read with Eval, and the C# side inspects
 * luaObject, the handle on the bound table. Much of the care is about that handle: which table it
 * refers to, and that destroying the component releases it.
 */
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Lua;
using Brandolix.Tests.Host.Lua;

namespace Brandolix.Tests.Host.Components;

public sealed class LocalisationComponentTests : LuaHostTest
{
    /// <summary>Notes every call with its receiver; functions of moments the components do not forward are there too.</summary>
    private const string Recorder = """
        local T = {}
        for _, k in ipairs({ 'Awake', 'Start', 'Update', 'OnDestroy', 'OnDisable', 'OnEnable', 'LateUpdate', 'FixedUpdate',
                             'OnMouseUp', 'OnApplicationQuit', 'OnApplicationFocus' }) do
          T[k] = (function(self, extra) _G.calls = (_G.calls or '') .. k .. (self == T and '' or '!') .. (extra == nil and '' or '+') .. ';' end)
        end
        local awake = T.Awake
        function T:Awake() written = tostring(self.key) .. tostring(self.super ~= nil and self.gameObject ~= nil and self.transform ~= nil) awake(self) end
        sharedGlobal = 'set by the script'
        return T, 'ignored'
        """;

    /// <summary>
    /// Returns a component that has its script but has not woken, leaving the caller to set fields
    /// and activate the object. The script must be in place before the wake, because one assigned
    /// afterwards is not bound.
    /// </summary>
    private static T Inactive<T>(string source, string name = "Label") where T : Component, new()
    {
        var obj = new SceneObject(name) { Active = false };
        var c = obj.AddComponent<T>();
        // The script field is set per concrete type; a component of another type would come back
        // without a script.
        switch (c)
        {
            case LuaI18NText t: t.luaScript = Script(name + ".lua", source); break;
            case LuaI18NImage i: i.luaScript = Script(name + ".lua", source); break;
        }
        return c;
    }

    [Fact]
    public void A_text_component_binds_at_wake_in_the_globals_and_forwards_seven_moments_with_its_table()
    {
        // The recorder adds "!" to a name when the receiver is not its table and "+" when an extra
        // argument arrives. The expected text has neither, so each call got the table alone.
        var c = Inactive<LuaI18NText>(Recorder);
        c.key = "title";
        c.SceneObject.Active = true;
        Runtime.Tick(Time.FixedStep);
        // The recorder has functions for focus and quit too, yet neither shows up in the expected
        // calls: these moments are not forwarded.
        Runtime.SetFocus(false);
        Runtime.Shutdown();
        // The object lives through one more frame, hence the second FixedUpdate, Update and
        // LateUpdate before OnDisable and OnDestroy.
        c.SceneObject.Destroy();
        Runtime.Tick(Time.FixedStep);

        // "title" is the key and "true" says that super, gameObject and transform were all set, so
        // the fields are written before Awake is called.
        Assert.Equal("titletrue", Eval("return written"));
        Assert.Equal("Awake;OnEnable;Start;FixedUpdate;Update;LateUpdate;FixedUpdate;Update;LateUpdate;OnDisable;OnDestroy;", Eval("return calls"));
        // The chunk's plain assignment is visible here because it runs in the shared globals, not
        // in an environment of its own.
        Assert.Equal("set by the script", Eval("return sharedGlobal"));
        Assert.False(c.luaObject!.IsAlive);          // given back at destroy; the field keeps the handle
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_table_holds_the_references_and_the_key_and_the_functions_are_fetched_once()
    {
        // Three cases in one script: Awake replaces a function after the functions were fetched,
        // Awake changes the key on the component, and Start is a number, which must be passed over
        // without an error.
        var c = Inactive<LuaI18NText>("""
            local T = {}
            function T:Awake()
              self.Update = function() updates = (updates or 0) + 100 end
              self.super.key = 'changed later'
            end
            T.Start = 42
            function T:LateUpdate() late = (late or 0) + 1 end
            return T
            """);
        c.SceneObject.Active = true;
        Runtime.RunFrames(2);
        var t = c.luaObject!;
        // Reading the references back gives the very same host objects, not copies.
        Assert.Same(c, t.Get<LuaI18NText>("super"));
        Assert.Same(c.SceneObject, t.Get<SceneObject>("gameObject"));
        Assert.Same(c.Transform, t.Get<Transform>("transform"));
        Assert.Null(t["key"]);                       // a null key writes nil, and a later change is not copied
        Assert.Equal("changed later", c.key);
        Assert.Null(Eval("return updates"));         // "Update" assigned by "Awake" came too late
        Assert.Equal(2L, Eval("return late"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void One_shared_table_gets_each_wakes_writes_and_each_destroy_gives_back_only_its_own_handle()
    {
        // Both chunks return the same global table, so the two components hold separate handles on
        // one Lua table.
        const string shared = "Shared = Shared or {} return Shared";
        var a = Inactive<LuaI18NText>(shared, "A");
        var b = Inactive<LuaI18NText>(shared, "B");
        a.key = "first";
        b.key = "second";
        a.SceneObject.Active = true;
        b.SceneObject.Active = true;
        // B woke last, so its key and super have overwritten those of A.
        Assert.Equal(new object?[] { "second", true }, Env.Execute("return Shared.key, Shared.super.sceneObject.name == 'B'", "t"));
        a.SceneObject.Destroy();
        Runtime.Tick(Time.FixedStep);
        // Releasing A's handle must not end B's, although both refer to the same table; B can
        // still read its key.
        Assert.False(a.luaObject!.IsAlive);
        Assert.True(b.luaObject!.IsAlive);
        Assert.Equal("second", b.luaObject.Get<string>("key"));
    }

    [Fact]
    public void A_replaced_luaObject_receives_later_moments_and_is_the_handle_given_back()
    {
        // Awake swaps the bound table through super. The Update fetched earlier from T still runs,
        // but receives Other as self; the string in Other.Update is not looked at.
        var c = Inactive<LuaI18NText>("""
            local T = {}
            function T:Awake() Other = { Update = 'x' } self.super.luaObject = Other end
            function T:Update(self2) seen = (self == Other) end
            return T
            """);
        c.SceneObject.Active = true;
        Runtime.Tick(Time.FixedStep);
        Assert.Equal(true, Eval("return seen"));
        // Read after the wake, so this is the handle on the replacement table, and it is the one
        // that must be dead after the destroy.
        var replaced = c.luaObject!;
        c.SceneObject.Destroy();
        Runtime.Tick(Time.FixedStep);
        Assert.False(replaced.IsAlive);
    }

    /// <summary>
    /// Having no script, or an unloaded one, is logged as information. A chunk that returns
    /// something other than a table, does not compile or raises an error is logged as an error.
    /// </summary>
    [Theory]
    [InlineData(null, "LuaBehaviour.Awake():设置脚本", false, false)]
    [InlineData("ran = true return {}", "LuaBehaviour.Awake():设置脚本", false, true)] // an asset the engine has destroyed is none
    [InlineData("return nil", "must return a table", true, false)]
    [InlineData("return 42", "must return a table", true, false)]
    [InlineData("local x = ", "chunk:1:", true, false)]
    [InlineData("error('boom')", "chunk:1: boom", true, false)]
    public void A_wake_without_a_table_leaves_the_component_unbound_with_the_reason_logged_and_frames_go_on(
        string? source, string logged, bool isError, bool unloaded)
    {
        // Built by hand instead of with Inactive, since one case needs a component with no script
        // at all.
        var obj = new SceneObject("Label") { Active = false };
        var c = obj.AddComponent<LuaI18NText>();
        if (source is not null) c.luaScript = Script("bad.lua", source);
        if (unloaded) c.luaScript!.Unload();
        obj.Active = true;
        // Several frames and a destroy follow the failed wake to show that an unbound component
        // adds no further errors.
        Runtime.RunFrames(3);
        obj.Destroy();
        Runtime.Tick(Time.FixedStep);
        Assert.Null(c.luaObject);
        var entry = Assert.Single(Logs.Entries, e => e.Text.Contains(logged));
        Assert.Equal(isError ? LogLevel.Error : LogLevel.Info, entry.Level);
        // Counts errors and matching entries together, so a second error with a different text
        // would fail here as well.
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error || e.Text.Contains(logged));
        // Matters for the unloaded script, the one source that would set this global if it ran.
        Assert.Null(Eval("return ran"));
    }

    /// <summary>A value whose collection the script notes, so that a handle still holding it shows.</summary>
    private const string Sentinel = "local sentinel = setmetatable({}, { __gc = function() collected = true end })\n";

    /// <summary>
    /// In the first case the sentinel is a surplus second result beside an accepted table. In the
    /// second it is held by a returned function, which is not a table and so is refused as a whole.
    /// </summary>
    [Theory]
    [InlineData(Sentinel + "return {}, sentinel, {}")]
    [InlineData(Sentinel + "return function() return sentinel end")]
    public void Results_of_the_chunk_that_the_wake_does_not_keep_are_given_back_at_once(string source)
    {
        var c = Inactive<LuaI18NText>(source);
        c.SceneObject.Active = true;
        // The finalizer sets "collected" only once nothing refers to the sentinel. A host handle
        // left on a dropped result would keep it alive through this collection.
        Env.Collect();
        Assert.Equal(true, Eval("return collected"));
    }

    [Fact]
    public void A_failing_OnDestroy_is_logged_and_the_table_handle_is_given_back_all_the_same()
    {
        // Release of the handle must not depend on the script's OnDestroy returning normally.
        var c = Inactive<LuaI18NText>("return { OnDestroy = function() error('destroy failed') end }");
        c.SceneObject.Active = true;
        c.SceneObject.Destroy();
        Runtime.Tick(Time.FixedStep);
        Assert.False(c.luaObject!.IsAlive);
        Assert.Contains(Errors, e => e.Contains("chunk:1: destroy failed"));
    }

    [Fact]
    public void An_error_in_a_forwarded_function_ends_that_moment_only_and_later_moments_still_come()
    {
        // n is raised before the error, so three frames give three calls and three logged errors;
        // a failing Update is not switched off.
        var c = Inactive<LuaI18NText>("""
            local T = {}
            function T:Update() n = (n or 0) + 1 error('update failed ' .. n) end
            return T
            """);
        c.SceneObject.Active = true;
        Runtime.RunFrames(3);
        Assert.Equal(3L, Eval("return n"));
        Assert.Equal(3, Errors.Count(e => e.Contains("update failed")));
    }

    [Fact]
    public void An_image_component_hands_its_key_and_sprite_pairs_to_the_script_as_a_host_list()
    {
        // 2 x 2 pixels at 4 bytes each make the 16 bytes. The script later reads the name "en"
        // from the sprite.
        var en = Sprite.Whole(new Texture("en", 2, 2, new byte[16]));
        var c = Inactive<LuaI18NImage>("""
            local T = {}
            function T:Awake()
              local l = self.languages
              picked = l.Count .. ':' .. l[0].key .. ':' .. l[0].image.name .. ':' .. l[1].key .. ':' .. tostring(l[1].image)
              local extra = Host.LuaI18NImage.language()
              extra.key = 'es'
              made = extra.key
            end
            return T
            """);
        // The second pair has no image, which the script sees as nil. The list is indexed from 0
        // with a Count, unlike a Lua table, so the text becomes "2:en:en:fr:nil".
        c.languages = [new LuaI18NImage.language { key = "en", image = en }, new LuaI18NImage.language { key = "fr" }];
        c.SceneObject.Active = true;
        Assert.Equal("2:en:en:fr:nil", Eval("return picked"));
        Assert.Equal("es", Eval("return made"));
        // The table holds the component's own array, not a copy of it.
        Assert.Same(c.languages, c.luaObject!.Get<LuaI18NImage.language[]>("languages"));

        // An empty array must arrive as a list with Count 0 and not as nil, or the script's index
        // would raise an error.
        var empty = Inactive<LuaI18NImage>("return { Awake = function(self) count = self.languages.Count end }", "Empty");
        empty.languages = [];
        empty.SceneObject.Active = true;
        Assert.Equal(0L, Eval("return count"));
    }

    [Fact]
    public void A_component_a_script_adds_to_an_active_object_wakes_at_once_without_a_script_and_never_binds()
    {
        // The object is active, so the wake happens inside AddComponent, before the next line can
        // set luaScript. The later script is stored but not run, while key still works as an
        // ordinary field.
        Env.Execute("""
            local obj = Engine.SceneObject('Added')
            local c = obj:AddComponent(Host.LuaI18NText)
            c.luaScript = Engine.TextAsset('late.lua', 'return { Start = function() started = true end }')
            c.key = 'k'
            component = c
            """, "t");
        Runtime.RunFrames(2);
        Assert.Null(Eval("return started"));
        Assert.Null(Eval("return component.luaObject"));
        Assert.Equal("k", Eval("return component.key"));
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Info && e.Text == "LuaBehaviour.Awake():设置脚本");
    }

    [Fact]
    public void A_scene_file_places_both_components_with_a_script_a_key_and_key_and_sprite_pairs()
    {
        // One script serves both components. The image component has no key, so it falls through
        // to languages[1], which is the second pair because the list counts from 0; hence "es" and
        // not "en".
        Resource("i18n.lua", "return { Awake = function(self) woke = (woke or '') .. tostring(self.key or self.languages[1].key) .. ';' end }");
        File.WriteAllBytes(Path.Combine(App.PackagePath, "resources", "flag.png"), Brandolix.Tests.Support.TestPng.Make(4, 2, 9));
        SceneFile.Parse("""
            { "name": "s", "objects": [
              { "name": "Title", "rect": {}, "components": [
                { "type": "Text" },
                { "type": "LuaI18NText", "fields": { "luaScript": { "asset": "i18n.lua" }, "key": "title" } } ] },
              { "name": "Flag", "rect": {}, "components": [
                { "type": "Image" },
                { "type": "LuaI18NImage", "fields": { "luaScript": { "asset": "i18n.lua" },
                    "languages": [ { "key": "en", "image": { "asset": "flag" } }, { "key": "es", "image": { "asset": "flag" } } ] } } ] }
            ] }
            """, "s.scene.json", BuiltinResourceResolver.Instance).BuildScene();
        // No tick is needed: building the scene wakes the objects, in the order the scene lists
        // them.
        Assert.Equal("title;es;", Eval("return woke"));
        var image = Objects.FindOne<LuaI18NImage>()!;
        // Width 4 matches the PNG written above, which shows that the asset name "flag" led to
        // that picture.
        Assert.Equal(4, image.languages![1].image!.Texture.Width);
        Assert.Empty(Errors);
    }
}
