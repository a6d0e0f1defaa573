/*
 * Checks the transform, exception handler and delayed call of AASTest one at a time, by calling
 * them directly, without a content download. The transform tests compare the returned address and
 * the log with whether a bundle file exists under the package's "ab" folder. The handler test
 * feeds exceptions to a failed content operation, and the routine test steps an enumerator by
 * hand. The last test reaches the same class from Lua, to fix which members scripts can see.
 */
using Brandolix.Content;
using Brandolix.Engine;
using Brandolix.Host;
using Brandolix.Tests.Host.Lua;

namespace Brandolix.Tests.Host.Diagnostics;

/// <summary>The harness's transform, exception handler and delayed call, on their own.</summary>
public sealed class AASTestUnitTests : LuaHostTest
{
    /// <summary>
    /// Carries the same message as its base class, so only an exact type comparison can tell the
    /// two apart; a handler that tested with "is" would skip this one too.
    /// </summary>
    private sealed class DerivedUnknownKey() : UnknownKeyException("k", null);

    private static ContentLocation Location(string internalId, Type type, string key = "b_1.bundle") => new(internalId, key, type);

    /// <summary>
    /// The rows change one condition at a time: an upper-case scheme, a local path, another
    /// resource type or a type derived from the bundle interface each leave the id untouched and
    /// log nothing, even though the shipped copy exists.
    /// </summary>
    [Theory]
    [InlineData("bundle", "http://cdn/b_1.bundle", true, "package", "exist, load from local: ")]
    [InlineData("bundle", "https://cdn/b_1.bundle", false, "id", "load from url: ")]
    [InlineData("bundle", "HTTP://cdn/b_1.bundle", true, "id", null)]
    [InlineData("bundle", "/local/b_1.bundle", true, "id", null)]
    [InlineData("asset", "http://cdn/b_1.bundle", true, "id", null)]
    [InlineData("derived", "http://cdn/b_1.bundle", true, "id", null)]
    public void The_transform_sends_only_remote_bundles_with_a_shipped_copy_to_the_package(string kind, string id, bool shipped, string expected, string? logged)
    {
        string local = Path.Combine(App.PackagePath, "ab", "b_1.bundle");
        if (shipped)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            File.WriteAllText(local, "x");
        }
        Type type = kind switch { "bundle" => ContentTypes.Bundle, "asset" => typeof(TextAsset), _ => typeof(DerivedBundle) };
        string result = new AASTest().MyCustomTransform(Location(id, type));
        Assert.Equal(expected == "package" ? local : id, result);
        var lines = Logs.Entries.Select(e => e.Text).ToList();
        // A null expectation demands complete silence; otherwise the prefix is followed by the
        // address the transform returned, and no second line may appear.
        if (logged is null) Assert.Empty(lines);
        else Assert.Equal([logged + (expected == "package" ? local : id)], lines);
    }

    private interface DerivedBundle : IBundleResource;

    [Fact]
    public void The_transform_remembers_nothing_between_calls()
    {
        // One harness serves both calls. The first finds no file and keeps the URL; once the file
        // is written the second returns the local path, so the existence check must run on each
        // call.
        var harness = new AASTest();
        var location = Location("http://cdn/b_1.bundle", ContentTypes.Bundle);
        Assert.Equal(location.InternalId, harness.MyCustomTransform(location));
        string local = Path.Combine(App.PackagePath, "ab", "b_1.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllText(local, "x");
        Assert.Equal(local, harness.MyCustomTransform(location));
        Assert.Equal(["load from url: http://cdn/b_1.bundle", "exist, load from local: " + local], Logs.Entries.Select(e => e.Text));
    }

    [Fact]
    public void The_exception_handler_passes_over_exactly_the_unknown_key_exception()
    {
        var handle = ContentSystem.InitializeAsync(); // no settings: a failed operation with its name
        Logs.Clear();
        var harness = new AASTest();
        harness.CustomExceptionHandler(handle, new UnknownKeyException("k", null));
        Assert.Empty(Logs.Entries);
        harness.CustomExceptionHandler(handle, new DerivedUnknownKey());
        harness.CustomExceptionHandler(handle, new InvalidOperationException("boom"));
        // Three calls give two entries, because the exact UnknownKeyException is passed over. Each
        // entry joins message, full type name and operation name with line feeds.
        Assert.Equal([
            "No content location for the key \"k\"\n" + typeof(DerivedUnknownKey).FullName + "\n" + handle.DebugName,
            "boom\nSystem.InvalidOperationException\n" + handle.DebugName,
        ], Logs.Entries.Select(e => e.Text));
        Assert.All(Logs.Entries, e => Assert.Equal(LogLevel.Error, e.Level));
    }

    [Fact]
    public void The_delayed_call_waits_once_then_calls_once_and_refuses_a_reset()
    {
        int calls = 0;
        var routine = new AASTest().DelayToInvokeDo(() => calls++, 0.75f);
        Assert.True(routine.MoveNext());
        Assert.Equal(0.75f, Assert.IsType<WaitSeconds>(routine.Current).Seconds);
        Assert.Equal(0, calls);
        // The second step runs the action and ends the routine. The third returns false again
        // without a second call, so the count stays at 1.
        Assert.False(routine.MoveNext());
        Assert.False(routine.MoveNext());
        Assert.Equal(1, calls);
        Assert.Throws<NotSupportedException>(routine.Reset);
        ((IDisposable)routine).Dispose();
    }

    [Fact]
    public void Scripts_reach_the_constructor_the_delayed_call_and_the_two_fields_only()
    {
        var go = new SceneObject("Host");
        var harness = (AASTest)go.AddComponent(new AASTest());
        var panel = new SceneObject("Panel");
        Env.Globals["t"] = harness;
        Env.Globals["p"] = panel;
        Assert.Equal(false, Eval("return t.clearCache"));
        Eval("t.clearCache = true; t.startPanel = p");
        Assert.True(harness.clearCache);
        Assert.Same(panel, harness.startPanel);
        Assert.Equal("userdata", Eval("return type(Host.AASTest())"));
        // The routine is only created here, not advanced, so the nil action is never invoked.
        Assert.NotNull(Eval("return t:DelayToInvokeDo(nil, 1)"));
        // A member hidden from scripts reads as nil instead of raising an error.
        foreach (string hidden in new[] { "MyCustomTransform", "CustomExceptionHandler", "DownloadTheAudio", "GetResourceDependencies", "downloadAsset", "downloadByLocation" })
            Assert.Null(Eval($"return t.{hidden}"));
    }
}
