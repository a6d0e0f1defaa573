using Brandolix.Content;
using Brandolix.Engine;

namespace Brandolix.Tests.Content;

/// <summary>A run of its own with a fresh content system, the test components and a built content fixture for each test.</summary>
public abstract class ContentTestBase : RunTest
{
    protected ContentTestBase()
    {
        ContentRefs.Register();
        Content = new ContentFixture();
    }

    protected MemoryLogSink LogSink => Logs;

    protected ContentFixture Content { get; }

    /// <summary>Configures and initialises the content system against a server.</summary>
    protected void Start(string address, double stallSeconds = 2)
    {
        ContentSystem.Configure(Content.Settings(address, stallSeconds));
        Pump.Succeeded(ContentSystem.InitializeAsync());
    }

    public override void Dispose()
    {
        base.Dispose();
        Content.Dispose();
    }
}
