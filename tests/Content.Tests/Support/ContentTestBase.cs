using Brandolix.Content;
using Brandolix.Engine;

namespace Brandolix.Tests.Content;

/// <summary>Fresh content system, test decoders, a memory log and this thread as the main thread for each test.</summary>
public abstract class ContentTestBase : IDisposable
{
    protected ContentTestBase()
    {
        EngineRuntime.Reset();
        ContentSystem.Reset();
        ContentRefs.Register();
        Log.SetSinks(LogSink);
        Content = new ContentFixture();
    }

    protected MemoryLogSink LogSink { get; } = new();

    protected ContentFixture Content { get; }

    /// <summary>Configures and initialises the content system against a server.</summary>
    protected void Start(string address, double stallSeconds = 2)
    {
        ContentSystem.Configure(Content.Settings(address, stallSeconds));
        Pump.Succeeded(ContentSystem.InitializeAsync());
    }

    public virtual void Dispose()
    {
        ContentSystem.Reset();
        MainThread.Clear();
        Content.Dispose();
    }
}
