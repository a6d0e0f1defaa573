using Brandolix.Engine;

namespace Brandolix.Tests.Support;

/// <summary>
/// Gives every test a run of its own (a fresh world, fresh services, this thread as the main
/// thread) with a memory log and a temporary persistent folder, and ends that run and deletes the
/// folder when the test is done.
/// </summary>
public abstract class RunTest : IDisposable
{
    private readonly TempFolder _persistent = new();

    protected RunTest()
    {
        Run = RunContext.Begin();
        Log.SetSinks(Logs);
        App.PersistentDataPath = _persistent.Path;
    }

    protected RunContext Run { get; }

    protected EngineRuntime Runtime => Run.Engine;

    protected MemoryLogSink Logs { get; } = new();

    /// <summary>The run's persistent data folder, deleted with the test.</summary>
    protected string PersistentPath => _persistent.Path;

    public virtual void Dispose()
    {
        Run.Dispose();
        _persistent.Dispose();
        GC.SuppressFinalize(this);
    }
}
