using Brandolix.Engine;

namespace Brandolix.Content;

/// <summary>
/// The content system's three process-wide hooks. One set per run, shared by each runtime that
/// the run configures, so a hook set before a configuration still holds after it.
/// </summary>
public sealed class ContentHooks
{
    /// <summary>
    /// The location transform hook: every transform is called in the order added with the location
    /// being resolved, and the internal id that the last one returns is loaded. Null: each location's own id.
    /// </summary>
    public Func<ContentLocation, string>? InternalIdTransform { get; set; }

    /// <summary>Called with the handle and the exception of every operation that fails; by default logs the exception.</summary>
    public Action<OperationHandle, Exception>? ExceptionHandler { get; set; } = DefaultExceptionHandler;

    /// <summary>Decides over server certificates of the content system's web requests; null: the platform's validation.</summary>
    public CertificateHandler? CertificateHandler { get; set; }

    public static void DefaultExceptionHandler(OperationHandle handle, Exception exception) => Log.Exception(exception);

    /// <summary>Hands a failure to the exception hook; a hook that throws is logged, never passed on.</summary>
    internal void ReportException(OperationHandle handle, Exception exception)
    {
        if (ExceptionHandler is not { } handler)
            return;
        try { handler(handle, exception); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}

/// <summary>The content system's state in one run: its hooks and the runtime of the current configuration.</summary>
internal sealed class ContentRunState : IRunService<ContentRunState>, IDisposable
{
    public ContentHooks Hooks { get; } = new();

    public ContentRuntime? Runtime { get; set; }

    public static ContentRunState Create(RunContext run) => new();

    public void Dispose()
    {
        Runtime?.Dispose();
        Runtime = null;
    }
}
