/*
 * Builds the "content" command tree and runs what its subcommands ask for. Each factory method
 * declares arguments and options, then sets an action that hands the parsed values to a work
 * method, or straight to LuaAssetWriter for "luaasset". The actions run inside Guard, which turns
 * an exception into one line on the invocation's error writer and exit code 1, so the work methods
 * simply throw. The class holds no mutable state: the subcommands are linked only by folders on
 * disk, as "serve" reads the remote folder and "compose" the package folder that "build" makes.
 */
using System.CommandLine;
using System.Globalization;
using Brandolix.Content;
using Brandolix.Content.Formats;

namespace Brandolix.ContentTool;

/// <summary>
/// The player's "content" command: build, serve, keygen, compose and luaasset, the steps that
/// <c>run --content</c> does by itself, one at a time. Failures name the file and exit with 1.
/// The player's command line parses them and reports mistakes on them.
/// </summary>
public static class ContentCommands
{
    /// <summary>The exit code of a content command that was understood but failed.</summary>
    private const int Failed = 1;

    /// <summary>
    /// The "content" command. <paramref name="defaultAppPackage"/> is the app package that
    /// "compose" starts from when it is given none; without one, "compose" needs --package.
    /// </summary>
    public static Command Create(string? defaultAppPackage)
    {
        var content = new Command("content", "build, sign, serve and package content");
        content.Subcommands.Add(BuildCommand());
        content.Subcommands.Add(ServeCommand());
        content.Subcommands.Add(KeygenCommand());
        content.Subcommands.Add(ComposeCommand(defaultAppPackage));
        content.Subcommands.Add(LuaAssetCommand());
        return content;
    }

    /// <summary>
    /// The action reads values back through the same argument and option objects that the command
    /// was given, so a new option has to be added to the command's initializer as well as read in
    /// the action.
    /// </summary>
    private static Command BuildCommand()
    {
        var source = new Argument<string>("SRC") { Description = "the content source folder (with content.json)" }.MustExist("content source");
        var output = new Option<string>("--out") { HelpName = "DIR", Description = "the build output: DIR/remote to serve, DIR/package to compose", Required = true };
        var key = new Option<string>("--signing-key") { HelpName = "FILE", Description = $"the catalog signing key (default: ${SigningKeys.EnvironmentVariable}, else one in the user's configuration folder, made on first use)" };
        var maxEntry = new Option<long>("--max-entry-bytes")
        {
            HelpName = "N",
            Description = $"the largest entry a bundle may hold, as the player's {ContentSettings.MaxEntryBytesKey} (default: {EntryLimit.DefaultBytes})",
            DefaultValueFactory = _ => EntryLimit.DefaultBytes,
            CustomParser = r =>
            {
                // The last token counts. With no token the value is empty text, which fails to
                // parse below and is reported like any other bad number.
                string value = r.Tokens is [.., var last] ? last.Value : "";
                // NumberStyles.None takes digits only, and the invariant culture keeps the result
                // the same on every machine: "1048576" can pass, while "-1", "1,000" and " 5"
                // fail. "0" parses but falls below the lower bound, and a number too big for a
                // long fails in TryParse.
                if (long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= 1 && n <= EntryLimit.MaxBytes) return n;
                // The error marks the parse as failed; the 0 returned after it only satisfies the
                // return type.
                r.AddError($"--max-entry-bytes {value} is not a number of bytes from 1 to {EntryLimit.MaxBytes}");
                return 0;
            },
        };
        var build = new Command("build", "build a content source into catalogs and bundles") { source, output, key, maxEntry };
        // The values are read within the guarded lambda, so an exception thrown while reading them
        // is reported in the same way as one from the build. Without --max-entry-bytes, GetValue
        // gives the number from DefaultValueFactory.
        build.SetAction(parsed => Guard(parsed.InvocationConfiguration.Error, () =>
            Build(parsed.GetRequiredValue(source), parsed.GetRequiredValue(output), parsed.GetValue(key), parsed.GetValue(maxEntry), parsed.InvocationConfiguration.Output)));
        return build;
    }

    private static Command ServeCommand()
    {
        var folder = new Argument<string>("DIR") { Description = "a build's remote folder (the build's DIR/remote)" }.MustExist("folder to serve");
        // There is no default value factory here: when the option is absent GetValue gives 0,
        // which ContentServer.StartAsync takes as a request for a free port.
        var port = new Option<int>("--port")
        {
            HelpName = "N",
            Description = "the port on 127.0.0.1 (default: a free one)",
            CustomParser = r =>
            {
                string value = r.Tokens is [.., var last] ? last.Value : "";
                // Digits alone cannot make a negative number, so only the upper bound needs a
                // test: 65535 passes, 65536 does not, and an explicit 0 means a free port too.
                if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535) return p;
                r.AddError($"--port {value} is not a port number");
                return 0;
            },
        };
        var serve = new Command("serve", "serve built content over HTTP on 127.0.0.1 until Ctrl+C") { folder, port };
        // This SetAction overload is the one that supplies a cancellation token. Serve blocks
        // until the server has stopped, so the task is already complete when it is returned.
        serve.SetAction((parsed, stop) => Task.FromResult(Guard(parsed.InvocationConfiguration.Error, () =>
            Serve(parsed.GetRequiredValue(folder), parsed.GetValue(port), parsed.InvocationConfiguration.Output, stop))));
        return serve;
    }

    private static Command KeygenCommand()
    {
        var file = new Option<string>("--out") { HelpName = "FILE", Description = "the private key file to make (the public key goes beside it as FILE.pub)", Required = true };
        var keygen = new Command("keygen", "make a catalog signing key pair") { file };
        keygen.SetAction(parsed => Guard(parsed.InvocationConfiguration.Error, () =>
            Keygen(parsed.GetRequiredValue(file), parsed.InvocationConfiguration.Output)));
        return keygen;
    }

    /// <summary>
    /// Whether there is a default package decides if --package is required, and the fallback in the
    /// action relies on that.
    /// </summary>
    private static Command ComposeCommand(string? defaultAppPackage)
    {
        var build = new Argument<string>("BUILD") { Description = "the output folder of a content build (its --out DIR)" }.MustExist("build folder");
        var output = new Option<string>("--out") { HelpName = "DIR", Description = "the package to make (a previous one there is replaced)", Required = true };
        var app = new Option<string>("--package")
        {
            HelpName = "DIR",
            Description = defaultAppPackage is null ? "the app package to start from" : "the app package to start from (default: the player's own)",
            Required = defaultAppPackage is null,
        }.MustExist("package folder");
        var compose = new Command("compose", "make an app package that ships a build's shipped bundles and knows its catalog key") { build, output, app };
        // The "!" holds because a null default makes --package required, so one of the two
        // operands has a value by the time the work runs.
        compose.SetAction(parsed => Guard(parsed.InvocationConfiguration.Error, () =>
            Compose(parsed.GetRequiredValue(build), parsed.GetValue(app) ?? defaultAppPackage!, parsed.GetRequiredValue(output), parsed.InvocationConfiguration.Output)));
        return compose;
    }

    private static int Build(string src, string outDir, string? keyFile, long maxEntryBytes, TextWriter output)
    {
        // The output holds the folders that are served and packaged, so a key in there would go
        // out with them: --out dist with --signing-key dist/key.pem is refused. The test comes
        // before the key is loaded and the builder runs. A null keyFile skips it and leaves the
        // choice of key to SigningKeys.Load.
        if (keyFile is not null && SafeNames.IsInside(outDir, keyFile))
            throw new ContentException($"{keyFile}: the signing key must not lie inside the build output");
        string pem = SigningKeys.Load(keyFile, output);
        var result = ContentBuilder.Build(src, outDir, pem, output, maxEntryBytes);
        output.WriteLine($"remote folder: {result.RemoteFolder} (content serve serves it)");
        output.WriteLine($"package folder: {result.PackageFolder} (content compose {outDir} --out DIR makes a package of it)");
        return 0;
    }

    private static int Serve(string dir, int port, TextWriter output, CancellationToken stop)
    {
        // Either the caller's token or Ctrl+C ends the wait through this one linked source.
        using var interrupt = CancellationTokenSource.CreateLinkedTokenSource(stop);
        // Setting e.Cancel keeps the runtime from ending the process at Ctrl+C, so the finally
        // blocks below get to stop the server.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; interrupt.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            // GetResult rethrows the original exception instead of an AggregateException, which
            // lets Guard recognise its type: a port already in use arrives as an IOException and
            // gives a plain message.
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
            // CancelKeyPress is a static event, so the handler would outlive this call. It is
            // removed before the using declaration disposes the source that it cancels.
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static int Keygen(string file, TextWriter output)
    {
        string publicKey = SigningKeys.Create(file);
        output.WriteLine($"private key: {Path.GetFullPath(file)} (keep it out of the repository and the package)");
        output.WriteLine($"public key ({ContentSettings.PublicKeyKey}): {publicKey}");
        return 0;
    }

    private static Command LuaAssetCommand()
    {
        var lua = new Argument<string>("FILE.lua") { Description = "the Lua source to turn into a built-in script asset" }.MustExistAsFile("Lua file");
        var output = new Option<string>("--out") { HelpName = "FILE.lua.asset", Description = "the asset file to write (under a package's resources/)", Required = true };
        var package = new Option<string>("--package")
        {
            HelpName = "DIR",
            Description = "encipher under the script key of this app package's settings (default: a plain asset)",
        }.MustExist("package folder");
        var command = new Command("luaasset", "write a built-in script asset, plain or enciphered under a package's key") { lua, output, package };
        // LuaAssetWriter.Write returns nothing and reports failure by throwing, so reaching the
        // return means success. An absent --package arrives there as null, which selects the plain
        // asset.
        command.SetAction(parsed => Guard(parsed.InvocationConfiguration.Error, () =>
        {
            LuaAssetWriter.Write(parsed.GetRequiredValue(lua), parsed.GetRequiredValue(output), parsed.GetValue(package), parsed.InvocationConfiguration.Output);
            return 0;
        }));
        return command;
    }

    private static int Compose(string build, string appPackage, string target, TextWriter output)
    {
        string buildPackage = Path.Combine(build, ContentBuilder.PackageFolderName);
        // Tested before PackageComposer touches the target. It catches a caller who names a folder
        // inside the build output instead of the output folder itself.
        if (!Directory.Exists(Path.Combine(buildPackage, "ab")))
            throw new ContentException($"{build}: not the output of a content build (it has no {ContentBuilder.PackageFolderName}/ab folder)");
        string package = PackageComposer.Compose(appPackage, buildPackage, target);
        output.WriteLine($"package: {Path.GetFullPath(package)} (run --package {package} --content-url URL boots it)");
        return 0;
    }

    /// <summary>
    /// Runs a command's work: a failure the user can act on (bad content, a file that cannot be
    /// read or written) is one line and exit code 1; anything else one "fatal:" line, also 1.
    /// </summary>
    private static int Guard(TextWriter error, Func<int> work)
    {
        try
        {
            return work();
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            // FileNotFoundException is an IOException, so the missing-file errors of
            // LuaAssetWriter end here as well. The message is printed alone, so a thrower has to
            // name the file in it.
            error.WriteLine(ex.Message);
            return Failed;
        }
        catch (Exception ex)
        {
            // The type name is added because the message of an unexpected exception may say little
            // by itself.
            error.WriteLine($"fatal: {ex.GetType().Name}: {ex.Message}");
            return Failed;
        }
    }
}
