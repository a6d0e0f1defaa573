using Brandolix.Engine;

namespace Brandolix.Tests.Host;

/// <summary>Gives every test a fresh world and a memory log.</summary>
public abstract class HostTest : IDisposable
{
    protected HostTest()
    {
        Runtime = EngineRuntime.Reset();
        Log.SetSinks(Logs);
    }

    protected EngineRuntime Runtime { get; }

    protected MemoryLogSink Logs { get; } = new();

    public virtual void Dispose() => Log.SetSinks(new ConsoleLogSink());
}
