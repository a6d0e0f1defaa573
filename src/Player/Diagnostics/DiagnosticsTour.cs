using System.Collections;
using Brandolix.Content;
using Brandolix.Engine;
using Brandolix.Host;

namespace Brandolix.Player.Diagnostics;

/// <summary>
/// The diagnostics scene's companion to the harness. Once the harness's start-up has ended it hides
/// the harness's start panel, then takes the harness's own download routines through one content
/// key, so that a run of the scene shows every kind of line the harness writes.
/// </summary>
public sealed class DiagnosticsTour : Component
{
    public AASTest? harness;

    /// <summary>The content key whose bundles are downloaded and listed.</summary>
    public string downloadKey = "Font";

    protected override void OnStart()
    {
        if (EngineObject.IsAlive(harness)) StartRoutine(Tour(harness!));
    }

    private IEnumerator Tour(AASTest harness)
    {
        while (harness.Startup is null) yield return null;
        yield return harness.Startup;
        if (EngineObject.IsAlive(harness.startPanel)) harness.startPanel!.Active = false;

        // A real download first (its progress, "ab: " and timing lines), then the same bundles by location.
        yield return harness.downloadAsset(downloadKey);
        var locations = ContentSystem.LoadLocationsAsync(downloadKey);
        yield return locations;
        var bundles = AASTest.UniqueDependencies(locations);
        ContentSystem.Release(locations);
        yield return harness.downloadByLocation(bundles);
        harness.GetResourceDependencies(downloadKey);
    }
}
