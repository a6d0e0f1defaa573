/*
 * Runs the DownloadTheAudio routine of AASTest against local servers and judges it by the log it
 * leaves. Each test picks what the server answers, then FetchFrom points the address setting at
 * it, starts the routine on a scene component and ticks the engine until it finishes. Success
 * leaves no entry, a failed transfer leaves one information line, and an undecodable body surfaces
 * as a logged exception.
 */
using Brandolix.Engine;
using Brandolix.Host;

namespace Brandolix.Tests.Host.Diagnostics;

/// <summary>The harness's test clip fetched from a served text-to-speech stand-in.</summary>
public sealed class DownloadTheAudioTests : RunTest
{
    private sealed class RoutineHost : Component;

    /// <summary>Three silent MPEG-1 layer III frames (128 kbit/s, 44.1 kHz: 417 bytes each).</summary>
    private static byte[] Mp3()
    {
        // The frames start at offsets 0, 417 and 834 in 1251 bytes; only the four header bytes of
        // each are written, and the rest stays zero.
        var bytes = new byte[3 * 417];
        for (int f = 0; f < 3; f++) new byte[] { 0xFF, 0xFB, 0x90, 0x64 }.CopyTo(bytes, f * 417);
        return bytes;
    }

    private List<LogEntry> Fetch(byte[]? body)
    {
        using var folder = new TempFolder();
        // With a null body no file is written, so the server answers 404 for the clip.
        if (body is not null) File.WriteAllBytes(folder["translate_tts"], body);
        using var nginx = new Nginx(folder.Path);
        return FetchFrom(nginx.Address, folder.Path);
    }

    private List<LogEntry> FetchFrom(string address, string package)
    {
        // The half-second timeout lets the "silent" case end quickly. Settings are loaded before
        // the routine starts.
        App.LoadSettings(package, [new(AASTest.TtsAddressSetting.Key, address), new(WebRequest.TimeoutKey, "0.5")]);
        SceneFile.Parse("""{"name": "t", "objects": []}""", "t").BuildScene();
        var routine = new SceneObject("Host").AddComponent<RoutineHost>().StartRoutine(new AASTest().DownloadTheAudio());
        // Real network work and engine time advance together: each pass waits up to five seconds
        // for main-thread work, then ticks 0.02 s. The bound of 500 passes turns a stuck routine
        // into a failed assertion rather than an endless loop.
        for (int i = 0; i < 500 && !routine.IsDone; i++)
        {
            MainThread.WaitForWork(TimeSpan.FromSeconds(5));
            Runtime.Tick(0.02f);
        }
        Assert.True(routine.IsDone);
        return [.. Logs.Entries];
    }

    [Fact]
    public void A_served_clip_is_taken_and_dropped_without_a_line()
    {
        Assert.Empty(Fetch(Mp3()));
    }

    [Fact]
    public void An_error_status_gives_one_information_line_with_the_error_text()
    {
        var entries = Fetch(null);
        Assert.Equal(("HTTP/1.1 404 Not Found", LogLevel.Info), (Assert.Single(entries).Text, entries[0].Level));
    }

    [Fact]
    public void A_body_that_is_no_audio_ends_the_routine_with_its_error_in_the_log()
    {
        // The routine still counts as done after the exception, since FetchFrom asserts IsDone
        // before it returns the log.
        var entry = Assert.Single(Fetch("<html>not audio</html>"u8.ToArray()));
        Assert.Equal(typeof(InvalidDataException).FullName, entry.ExceptionType);
        Assert.Contains("Unable to decode the audio data", entry.Text);
    }

    [Theory]
    [InlineData("to-file", "Redirect to a non-http address refused: " + HostileWebServer.FileTarget)]
    [InlineData("silent", "Request timeout")]
    public void A_transfer_that_fails_gives_one_information_line_with_the_error_text(string answer, string error)
    {
        using var server = new HostileWebServer();
        using var package = new TempFolder();
        // The last path segment selects the server's behaviour: a redirect to a file address, or
        // no answer until the timeout.
        var entries = FetchFrom(server.Address + "/" + answer, package.Path);
        Assert.Equal((error, LogLevel.Info), (Assert.Single(entries).Text, entries[0].Level));
    }
}
