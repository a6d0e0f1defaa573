using Brandolix.Content;

namespace Brandolix.ContentTool;

/// <summary>
/// The player's "content" commands: build, serve and keygen. <see cref="Run"/> takes the
/// arguments after "content" and returns the exit code; errors name the file and exit non-zero.
/// </summary>
public static class ContentCommands
{
    public const string Usage = """
        usage:
          content build SRC --out DIR [--signing-key FILE]
          content serve DIR [--port N]
          content keygen --out FILE
          content luaasset FILE.lua --out FILE.lua.asset [--package DIR]
        """;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error, CancellationToken.None);

    public static int Run(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        try
        {
            return args switch
            {
                ["build", var src, .. var rest] => Build(src, Options(rest, "--out", "--signing-key"), output),
                ["serve", var dir, .. var rest] => Serve(dir, Options(rest, "--port"), output, stop),
                ["keygen", .. var rest] => Keygen(Options(rest, "--out"), output),
                ["luaasset", var lua, .. var rest] => LuaAsset(lua, Options(rest, "--out", "--package"), output),
                _ => Fail(error, Usage),
            };
        }
        catch (ContentException ex)
        {
            return Fail(error, "error: " + ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            return Fail(error, "error: " + ex.Message);
        }
        catch (UsageException ex)
        {
            return Fail(error, $"error: {ex.Message}\n{Usage}");
        }
    }

    private static int Build(string src, Dictionary<string, string> options, TextWriter output)
    {
        string outDir = options.GetValueOrDefault("--out") ?? throw new UsageException("content build needs --out DIR");
        string? keyFile = options.GetValueOrDefault("--signing-key");
        if (keyFile is not null && Brandolix.Content.Formats.SafeNames.IsInside(outDir, keyFile))
            throw new ContentException($"{keyFile}: the signing key must not lie inside the build output");
        string pem = SigningKeys.Load(keyFile, output);
        var result = ContentBuilder.Build(src, outDir, pem, output);
        output.WriteLine($"remote folder: {result.RemoteFolder}");
        output.WriteLine($"package folder: {result.PackageFolder} (merge {ContentBuilder.ContentSettingsFile} into the package settings)");
        return 0;
    }

    private static int Serve(string dir, Dictionary<string, string> options, TextWriter output, CancellationToken stop)
    {
        int port = 0;
        if (options.TryGetValue("--port", out var p) && (!int.TryParse(p, out port) || port < 0 || port > 65535))
            throw new UsageException($"--port {p} is not a port number");
        using var interrupt = CancellationTokenSource.CreateLinkedTokenSource(stop);
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; interrupt.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            var server = ContentServer.StartAsync(dir, port).GetAwaiter().GetResult();
            output.WriteLine($"serving {Path.GetFullPath(dir)} at {server.Address}/ (Ctrl+C stops)");
            try
            {
                server.WaitForShutdownAsync(interrupt.Token).GetAwaiter().GetResult();
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            return 0;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static int Keygen(Dictionary<string, string> options, TextWriter output)
    {
        string file = options.GetValueOrDefault("--out") ?? throw new UsageException("content keygen needs --out FILE");
        string publicKey = SigningKeys.Create(file);
        output.WriteLine($"private key: {Path.GetFullPath(file)} (keep it out of the repository and the package)");
        output.WriteLine($"public key ({ContentSettings.PublicKeyKey}): {publicKey}");
        return 0;
    }

    private static int LuaAsset(string lua, Dictionary<string, string> options, TextWriter output)
    {
        string outFile = options.GetValueOrDefault("--out") ?? throw new UsageException("content luaasset needs --out FILE");
        LuaAssetWriter.Write(lua, outFile, options.GetValueOrDefault("--package"), output);
        return 0;
    }

    private static Dictionary<string, string> Options(string[] rest, params string[] allowed)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < rest.Length; i++)
        {
            if (!allowed.Contains(rest[i]))
                throw new UsageException($"unknown argument \"{rest[i]}\"");
            if (i + 1 >= rest.Length)
                throw new UsageException($"{rest[i]} needs a value");
            options[rest[i]] = rest[++i];
        }
        return options;
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        return 2;
    }

    private sealed class UsageException(string message) : Exception(message);
}
