/*
 * Runs a Kestrel web server over one folder, reachable from this machine only. StartAsync is the
 * way to get an instance: it configures and starts the host, then reads back the port for Address.
 * A request goes first to the static file middleware, and what that leaves unanswered falls to a
 * final handler. The caller waits with WaitForShutdownAsync and then disposes the instance.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brandolix.ContentTool;

/// <summary>
/// Serves a built remote folder over HTTP/1.1 on 127.0.0.1 with the framework's web server:
/// GET and HEAD, byte ranges, ETag and Last-Modified with their conditional requests.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ContentServer(WebApplication app, string address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>The base address, "http://127.0.0.1:PORT".</summary>
    public string Address { get; }

    /// <summary>Starts serving <paramref name="folder"/>; port 0 picks a free one.</summary>
    public static async Task<ContentServer> StartAsync(string folder, int port = 0)
    {
        // PhysicalFileProvider refuses a relative root, so the path is made absolute first.
        string root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            throw new Brandolix.Content.ContentException($"{root}: the folder to serve does not exist");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, WebRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port, o => o.Protocols = Microsoft.AspNetCore.Server.Kestrel.Core.HttpProtocols.Http1);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        // The Sensitive filter hides dot-prefixed, hidden and system files, so a request for one
        // ends as 404.
        var files = new PhysicalFileProvider(root, Microsoft.Extensions.FileProviders.Physical.ExclusionFilters.Sensitive);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        // Reached when no file was served: GET of an unknown path gives 404, POST to any path 405.
        app.Run(context =>
        {
            context.Response.StatusCode = HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)
                ? StatusCodes.Status404NotFound
                : StatusCodes.Status405MethodNotAllowed;
            return Task.CompletedTask;
        });
        await app.StartAsync().ConfigureAwait(false);
        // Read only after the start, when Urls holds the bound port instead of a requested 0.
        var bound = app.Urls.First();
        int actual = new Uri(bound).Port;
        return new ContentServer(app, $"http://127.0.0.1:{actual}");
    }

    /// <summary>
    /// Cancelling the token stops the host and completes this task normally, so no cancellation
    /// exception reaches the caller.
    /// </summary>
    public Task WaitForShutdownAsync(CancellationToken token) => _app.WaitForShutdownAsync(token);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
