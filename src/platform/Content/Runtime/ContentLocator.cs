namespace Brandolix.Content;

/// <summary>Finds the content locations of a key.</summary>
public interface IContentLocator
{
    string LocatorId { get; }

    /// <summary>Every key the locator knows, in its own order.</summary>
    IReadOnlyList<object> Keys { get; }

    /// <summary>The locations of <paramref name="key"/> whose type fits <paramref name="type"/> (null: any).</summary>
    bool Locate(object key, Type? type, out IList<ContentLocation> locations);
}

/// <summary>The locator of one content catalog: a map from keys to their locations.</summary>
public class LocationMap : IContentLocator
{
    private readonly Dictionary<object, List<ContentLocation>> _map = new();
    private readonly List<object> _keys = [];

    public LocationMap(string locatorId)
    {
        LocatorId = locatorId;
    }

    public string LocatorId { get; }

    public IReadOnlyList<object> Keys => _keys;

    public void Add(object key, ContentLocation location)
    {
        if (!_map.TryGetValue(key, out var list))
        {
            list = [];
            _map.Add(key, list);
            _keys.Add(key);
        }
        if (!list.Contains(location))
            list.Add(location);
    }

    public bool Locate(object key, Type? type, out IList<ContentLocation> locations)
    {
        locations = [];
        if (!_map.TryGetValue(key, out var list))
            return false;
        locations = list.Where(l => ContentTypes.Fits(l.ResourceType, type)).ToList();
        return locations.Count > 0;
    }

    public override string ToString() => $"{GetType().FullName} {LocatorId} ({_keys.Count} keys)";
}
