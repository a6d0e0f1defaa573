/*
 * Covers how Lua scripts are stored, found and deciphered as LuaAsset files, and how scripts test
 * engine objects for null. The Asset helper writes a plain or enciphered file among the test's
 * resources, Host.LuaAsset.Require searches for it by dotted module name, and GetDecodeBytes gives
 * the source back under ScriptDecodeKey. That key and the search paths are set on the class and
 * not on one asset, so a change affects the lookups that follow it. Two tests go further: one runs
 * the content tool, the other checks the enciphered module kept in the repository.
 */
using System.Text;
using Brandolix.Content.Formats;
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Host.Security;
using Brandolix.Lua;

namespace Brandolix.Tests.Host.Lua;

/// <summary>Script assets among the built-in resources, the module search, and the null tests, as scripts reach them.</summary>
public sealed class LuaAssetTests : LuaHostTest
{
    private const string PackageKey = "k3yOfTwelve!";

    /// <summary>
    /// xUnit makes a new instance for each test, so the key is in the settings before any test body
    /// asks for ScriptDecodeKey.
    /// </summary>
    public LuaAssetTests() => Run.App.Settings["script_decode_key"] = PackageKey;

    /// <summary>
    /// Writes source as path + ".lua.asset". The key matters only when encode is true; passing a
    /// different one gives a file that the package key cannot open.
    /// </summary>
    private void Asset(string path, string source, bool encode = false, string key = PackageKey)
    {
        var bytes = Encoding.UTF8.GetBytes(source);
        Resource(path + ".lua.asset", Encoding.UTF8.GetString(LuaAssetFile.Write(encode, encode ? XXTEA.Encrypt(bytes, key) : bytes)));
    }

    [Fact]
    public void Require_tries_the_bare_path_then_each_search_folder_and_hands_the_path_back()
    {
        // The same module name exists in two search folders with different contents, so the
        // returned source shows which folder won: lua/ comes before lua/utility/. The lua/ copy is
        // enciphered, so finding it includes deciphering it.
        Asset("lua/utility/ui/panel", "return 'utility'");
        Asset("lua/ui/panel", "return 'lua'", encode: true);
        Asset("lua/utility/tools", "return 'tools'");
        // Require also returns the path as it was given, ".lua" included. Lua cuts a call in the
        // middle of a list to one value, and the parentheses do the same for the last one, which
        // leaves four values.
        Assert.Equal(new object?[] { "return 'lua'", "ui.panel.lua", "return 'lua'", "return 'tools'" }, Env.Execute("""
            local bytes, path = Host.LuaAsset.Require('ui.panel.lua')
            return bytes, path, Host.LuaAsset.Require('ui.panel'), (Host.LuaAsset.Require('tools'))
            """, "t"));

        // A file at the bare path now wins over both folders, although the same name was answered
        // from lua/ a moment ago.
        Asset("ui/panel", "return 'root'");
        Assert.Equal("return 'root'", Eval("return Host.LuaAsset.Require('ui.panel')"));
        // The second form starts at the given folder and entry.
        Assert.Equal("return 'utility'", Eval("return Host.LuaAsset.Require('ui.panel', 'nowhere/', 1)"));
        // The given folder is tried first, then the list from the given entry: entry 1 is
        // lua/utility/, and entry 2 lies past the end. The bare path is not tried in this form, or
        // 'nowhere/' with 2 would have found 'root'.
        Assert.Equal("return 'lua'", Eval("return Host.LuaAsset.Require('ui.panel', 'lua/')"));
        Assert.Null(Eval("return Host.LuaAsset.Require('ui.panel', 'nowhere/', 2)"));
        // An empty name finds nothing and raises no error; the path comes back as the empty
        // string.
        Assert.Equal(new object?[] { null, "" }, Env.Execute("return Host.LuaAsset.Require('')", "t"));
        Assert.Null(Eval("return Host.LuaAsset.Require('missing.module')"));
        // Only the ending ".lua" is cut: one inside a segment stays part of the path.
        Asset("lua/ui/luapanel", "return 'luapanel'");
        // This asset is a decoy: cutting at the first ".lua" would turn "ui.luapanel.lua" into
        // "ui" and return its source.
        Asset("ui", "return 'ui'");
        Assert.Equal(new object?[] { "return 'luapanel'", "ui.luapanel.lua", "return 'luapanel'" },
            Env.Execute("local b, p = Host.LuaAsset.Require('ui.luapanel.lua') return b, p, (Host.LuaAsset.Require('ui.luapanel'))", "t"));

        // Assigning a Lua table replaces the whole folder list, so 'x/' fails and the new entry 0
        // answers. The list then reads back as a .NET collection, with Count and a zero-based
        // index.
        Env.Execute("Host.LuaAsset.LuaSearchingPaths = { 'lua/utility/' }", "t");
        Assert.Equal(new object?[] { "return 'utility'", 1L, "lua/utility/" },
            Env.Execute("local p = Host.LuaAsset.LuaSearchingPaths return Host.LuaAsset.Require('ui.panel', 'x/'), p.Count, p[0]", "t"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_asset_that_gives_no_bytes_counts_as_missing_and_a_damaged_file_warns()
    {
        // Bytes enciphered under another key do not decipher, so the search moves on to lua/mod.
        // This adds no warning: the count of three below belongs to the broken files alone.
        Asset("mod", "return 'other key'", encode: true, key: "not the key!");
        Asset("lua/mod", "return 'plain'");
        Assert.Equal("return 'plain'", Eval("return Host.LuaAsset.Require('mod')"));

        // Three kinds of damage sit at the three places Require tries, so one call meets them in
        // search order and logs a warning for each. The first text breaks off after 41 characters,
        // which is why the error is reported at column 42.
        Resource("broken.lua.asset", "{\"type\": \"LuaAsset\", \"encode\": false, \"da");
        Resource("lua/broken.lua.asset", "{\"type\": \"LuaAsset\", \"encode\": true, \"data\": \"%%%\"}");
        Resource("lua/utility/broken.lua.asset", "{\"type\": \"Other\", \"encode\": false, \"data\": \"\"}");
        Assert.Null(Eval("return Host.LuaAsset.Require('broken')"));
        var warnings = Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.StartsWith("LuaAsset: broken.lua: line 1, column 42: not valid JSON: ", warnings[0]);
        Assert.Equal("LuaAsset: lua/broken.lua: \"data\" is not valid Base64", warnings[1]);
        Assert.Equal("LuaAsset: lua/utility/broken.lua: not a LuaAsset file (\"type\" must be \"LuaAsset\")", warnings[2]);
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains(PackageKey));

        // A key given twice is damage like any other: a warning where the file is read, no Lua error.
        Resource("twice.lua.asset", "{\"type\": \"LuaAsset\", \"encode\": false, \"data\": \"\", \"data\": \"eA==\"}");
        // Column 51 is where the second "data" key opens.
        Assert.Null(Eval("return Host.LuaAsset.Require('twice')"));
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Warning && e.Text == "LuaAsset: twice.lua: line 1, column 51: the key \"data\" appears twice");
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_constructed_asset_is_enciphered_by_default_and_deciphers_under_the_package_key()
    {
        // A new asset has encode set to true, so data written to it must be enciphered first. With
        // encode set to false, GetDecodeBytes returns the data as it stands.
        Assert.Equal(new object?[] { true, PackageKey, "print(1)", "print(2)" }, Env.Execute("""
            local a = Host.LuaAsset()
            local fresh = a.encode
            a.data = Host.Security.XXTEA.Encrypt('print(1)', Host.LuaAsset.ScriptDecodeKey)
            local deciphered = a:GetDecodeBytes()
            local plain = Host.LuaAsset()
            plain.encode = false
            plain.data = 'print(2)'
            return fresh, Host.LuaAsset.ScriptDecodeKey, deciphered, plain:GetDecodeBytes()
            """, "t"));
        // Deciphering under a key that does not match gives nil and no error, which is what lets
        // Require treat such an asset as missing.
        Assert.Null(Eval("""
            Host.LuaAsset.ScriptDecodeKey = 'another key'
            local a = Host.LuaAsset()
            a.data = Host.Security.XXTEA.Encrypt('print(1)', 'k3yOfTwelve!')
            return a:GetDecodeBytes()
            """));
    }

    [Fact]
    public void Every_engine_object_a_script_holds_answers_the_null_tests_also_once_destroyed()
    {
        var obj = new SceneObject("Holder");
        Env.Globals.Set("obj", obj);
        Env.Globals.Set("comp", obj.AddComponent<LuaComponent>());
        Env.Globals.Set("asset", new TextAsset("a.lua", "x"));
        Env.Globals.Set("tr", obj.Transform);
        // Writes the two answers for each of the five objects as one word, such as "falsefalse". A
        // destroyed object must not turn into Lua nil, or ipairs would stop there and the words
        // after it would be missing.
        const string ask = """
            local r = {}
            for _, v in ipairs({ obj, comp, asset, tr, Host.LuaAsset() }) do
              r[#r + 1] = tostring(v:IsNull()) .. tostring(v:IsDestroyed())
            end
            return table.concat(r, ' ')
            """;
        Assert.Equal("falsefalse falsefalse falsefalse falsefalse falsefalse", Eval(ask));
        obj.Destroy();
        // The tick finishes the destruction, which takes the component and the transform along
        // with the object. The text asset belongs to no scene object and has to be unloaded by
        // itself. The last word stays false because the script makes a new LuaAsset on each run.
        Runtime.Tick(Time.FixedStep);
        ((TextAsset)Env.Globals["asset"]!).Unload();
        Assert.Equal("truetrue truetrue truetrue truetrue falsefalse", Eval(ask));
        // The static form also takes nil itself, on which a method call with a colon would fail.
        Assert.Equal(new object?[] { true, true }, Env.Execute("return Host.SceneObjectExtensions.IsNull(nil), Host.SceneObjectExtensions.IsDestroyed(obj)", "t"));
        Assert.Equal("t:1: SceneObjectExtensions does not have a constructor!",
            Assert.Throws<LuaException>(() => Env.Execute("Host.SceneObjectExtensions()", "t")).Message);
    }

    [Fact]
    public void The_content_tool_writes_plain_and_enciphered_assets_that_Require_finds_and_never_prints_the_key()
    {
        string work = Directory.CreateTempSubdirectory("brandolix-luaasset-").FullName;
        string lua = Path.Combine(work, "greet.lua");
        File.WriteAllText(lua, "return 'hola'");
        File.WriteAllText(Path.Combine(work, "settings.json"), $"{{\"script_decode_key\": \"{PackageKey}\"}}");
        string resources = Path.Combine(App.PackagePath, "resources");
        var output = new StringWriter();
        var error = new StringWriter();
        int Tool(params string[] args) => ContentToolCommand.Run(args, output, error);

        // With --package the tool takes the key from that folder's settings.json and enciphers;
        // the next call leaves the option out and writes a plain file. Both land in the resources
        // folder, where Require looks.
        Assert.Equal(0, Tool("luaasset", lua, "--out", Path.Combine(resources, "lua", "greet.lua.asset"), "--package", work));
        Assert.Equal(0, Tool("luaasset", lua, "--out", Path.Combine(resources, "plain.lua.asset")));
        Assert.Equal(new object?[] { "return 'hola'", "return 'hola'" },
            Env.Execute("return Host.LuaAsset.Require('greet'), (Host.LuaAsset.Require('plain'))", "t"));
        Assert.True(LuaAsset.LoadResource("lua/greet.lua")!.encode);
        Assert.False(LuaAsset.LoadResource("plain.lua")!.encode);
        // With the wrong key the file is still there but counts as missing, which shows that it
        // really was enciphered.
        LuaAsset.ScriptDecodeKey = "wrong key";
        Assert.Null(Eval("return Host.LuaAsset.Require('greet')"));

        // A package without the key must make the tool fail with exit code 1 and name the missing
        // setting.
        File.WriteAllText(Path.Combine(work, "settings.json"), "{}");
        Assert.Equal(1, Tool("luaasset", lua, "--out", Path.Combine(work, "x.lua.asset"), "--package", work));
        Assert.Contains("no \"script_decode_key\"", error.ToString());
        Assert.DoesNotContain(PackageKey, output.ToString() + error.ToString());
        Directory.Delete(work, recursive: true);
    }

    [Fact]
    public void The_shipped_enciphered_module_is_its_source_under_the_shipped_package_key()
    {
        string root = Brandolix.Tests.Host.Boot.BootHarness.RepositoryRoot();
        string package = Path.Combine(root, "src", "Player", "package");
        App.LoadSettings(package);
        App.PackagePath = package;
        // The constructor set up the test key, so the shipped one has to replace it before
        // GetDecodeBytes runs.
        LuaAsset.ScriptDecodeKey = App.GetSetting("script_decode_key")!;
        Assert.Equal(12, LuaAsset.ScriptDecodeKey.Length);
        var shipped = LuaAsset.LoadResource("lua/demo/strings.lua")!;
        Assert.True(shipped.encode);
        // The comparison is byte for byte, so editing strings.lua without writing the enciphered
        // asset again makes this test fail.
        Assert.Equal(File.ReadAllBytes(Path.Combine(root, "content", "package-resources", "lua", "demo", "strings.lua")), shipped.GetDecodeBytes());
    }
}
