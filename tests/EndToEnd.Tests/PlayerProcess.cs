using System.Diagnostics;

namespace Brandolix.Tests.EndToEnd;

/// <summary>
/// Runs the built player (copied next to the tests with its package) as a separate process. A player
/// run (run, demo) without a --persistent folder of its own gets a temporary one, deleted after, so
/// that no test writes into the user's data folder.
/// </summary>
internal static class PlayerProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "brandolix.dll");

    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", name);

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// Runs <c>dotnet brandolix.dll args</c>; <paramref name="wrapper"/> (such as xvfb-run and its options) goes in front.
    /// It runs in the temporary folder unless <paramref name="workingDirectory"/> says otherwise.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyList<string>? wrapper = null, IDictionary<string, string?>? env = null, string? workingDirectory = null)
    {
        var list = args.ToList();
        using var persistent = NeedsPersistent(list) ? new TempDir() : null;
        if (persistent is not null) list.InsertRange(1, ["--persistent", persistent.Path]);
        var psi = StartInfo(list, wrapper, env);
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the player did not finish within {Timeout.TotalSeconds} s: {string.Join(' ', psi.ArgumentList)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static bool NeedsPersistent(IReadOnlyList<string> args) =>
        args.Count > 0 && args[0] is "run" or "demo" && !args.Any(a => a == "--persistent" || a.StartsWith("--persistent=", StringComparison.Ordinal));

    /// <summary>Starts the player and leaves it running (its output is read and dropped); the caller ends it and owns its --persistent folder.</summary>
    public static Process Start(IEnumerable<string> args)
    {
        var list = args.ToList();
        if (NeedsPersistent(list)) throw new ArgumentException("a player left running needs a --persistent folder of the caller's");
        var p = Process.Start(StartInfo(list, null, null))!;
        p.StandardInput.Close();
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyList<string>? wrapper, IDictionary<string, string?>? env)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo
        {
            FileName = wrapper is { Count: > 0 } ? wrapper[0] : dotnet,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (wrapper is { Count: > 0 })
        {
            foreach (string w in wrapper.Skip(1)) psi.ArgumentList.Add(w);
            psi.ArgumentList.Add(dotnet);
        }
        psi.ArgumentList.Add(Dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return psi;
    }
}

/// <summary>A temporary folder that goes away with the test.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("brandolix-e2e-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
