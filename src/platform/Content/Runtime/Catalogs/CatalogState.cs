using Brandolix.Content.Formats;

namespace Brandolix.Content;

/// <summary>A verified catalog in force: the document, the hash of its bytes, and its location map.</summary>
internal sealed class CatalogState
{
    private CatalogState(CatalogDocument document, string hash, LocationMap map)
    {
        Document = document;
        Hash = hash;
        Map = map;
    }

    public CatalogDocument Document { get; }

    public string Hash { get; }

    public LocationMap Map { get; }

    /// <summary>Builds the locations of a catalog: bundles under the remote address, assets with their bundles as dependencies.</summary>
    public static CatalogState Build(CatalogDocument doc, string hash, string remoteBase)
    {
        var map = new LocationMap(doc.CatalogId);
        var bundles = new Dictionary<string, ContentLocation>(StringComparer.Ordinal);
        foreach (var b in doc.Bundles)
        {
            bundles[b.Key] = new ContentLocation($"{remoteBase}/{b.File}", b.Key, ContentTypes.Bundle,
                data: new BundleRequestOptions(b.File, b.Size, b.Sha256));
        }
        foreach (var a in doc.Assets)
        {
            var deps = new List<ContentLocation> { bundles[a.Bundle] };
            foreach (var d in a.Dependencies)
            {
                if (d != a.Bundle && !deps.Contains(bundles[d]))
                    deps.Add(bundles[d]);
            }
            var location = new ContentLocation(a.Entry, a.Key, ContentTypes.TypeOf(a.Kind), deps) { Kind = a.Kind };
            map.Add(a.Key, location);
            foreach (var label in a.Labels)
                map.Add(label, location);
        }
        foreach (var b in doc.Bundles)
            map.Add(b.Key, bundles[b.Key]);
        return new CatalogState(doc, hash, map);
    }
}
