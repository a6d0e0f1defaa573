using Brandolix.Engine;

namespace Brandolix.Tests.Support;

/// <summary>
/// Gives every test a run of its own (a fresh world, fresh services, this thread as the main
/// thread) with a memory log, and ends that run when the test is done.
/// </summary>
public abstract class RunTest : IDisposable
{
    protected RunTest()
    {
        Run = RunContext.Begin();
        Log.SetSinks(Logs);
    }

    protected RunContext Run { get; }

    protected EngineRuntime Runtime => Run.Engine;

    protected MemoryLogSink Logs { get; } = new();

    public virtual void Dispose()
    {
        Run.Dispose();
        GC.SuppressFinalize(this);
    }
}
