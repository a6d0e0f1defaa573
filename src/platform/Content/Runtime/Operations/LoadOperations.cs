namespace Brandolix.Content;

/// <summary>Downloads (when needed) and opens every bundle some locations need; holds them until released.</summary>
internal sealed class DependencyDownloadOperation : HoldingOperation<IList<IBundleResource>>
{
    public DependencyDownloadOperation(ContentRuntime runtime, string debugName, bool autoRelease)
        : base(runtime, debugName, autoRelease) { }

    public void Start(IList<ContentLocation> locations) => LoadBundles(locations, 0, () =>
    {
        if (FirstBundleFailure() is { } failure)
            FailAndLetGo(failure);
        else
            Succeed(Bundles.Cast<IBundleResource>().ToList());
    });
}

/// <summary>Loads the assets of several locations, calling a callback for each one delivered.</summary>
internal sealed class LoadAssetsOperation<T> : HoldingOperation<IList<T>>
{
    public LoadAssetsOperation(ContentRuntime runtime, string debugName) : base(runtime, debugName, autoRelease: false) { }

    public void Start(IList<ContentLocation> locations, Action<T>? callback, bool releaseDependenciesOnFailure) =>
        LoadBundles(locations, locations.Count, () =>
        {
            var results = new List<T>(locations.Count);
            Exception? failure = null;
            foreach (var location in locations)
            {
                try
                {
                    var asset = (T)LoadAsset(location, typeof(T));
                    results.Add(asset);
                    RunCallback(callback, asset);
                }
                catch (Exception ex)
                {
                    failure ??= ex;
                    results.Add(default!);
                }
            }
            if (failure is null)
                Succeed(results);
            else if (releaseDependenciesOnFailure)
                FailAndLetGo(failure);
            else
                Fail(failure, results); // what did load stays held until the handle is released
        });
}

/// <summary>Loads the asset of one location; the asset can later be given back by itself.</summary>
internal sealed class LoadAssetOperation<T> : HoldingOperation<T>
{
    public LoadAssetOperation(ContentRuntime runtime, string debugName) : base(runtime, debugName, autoRelease: false) { }

    public void Start(ContentLocation location) => LoadBundles([location], 1, () =>
    {
        var asset = (T)LoadAsset(location, typeof(T));
        Deliver(asset!);
        Succeed(asset);
    });
}
