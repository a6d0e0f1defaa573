using Brandolix.Content.Formats;

namespace Brandolix.Content;

/// <summary>What a decoder gets: the asset's key and kind, its entry bytes, and its bundle's other entries.</summary>
public sealed class AssetSource
{
    private readonly Func<string, byte[]> _readEntry;

    internal AssetSource(string key, string kind, string entry, byte[] bytes, Func<string, byte[]> readEntry, AssetStore.Resolver resolver)
    {
        Resolver = resolver;
        Key = key;
        Kind = kind;
        Entry = entry;
        Bytes = bytes;
        _readEntry = readEntry;
    }

    public string Key { get; }

    public string Kind { get; }

    public string Entry { get; }

    public byte[] Bytes { get; }

    /// <summary>Resolves the asset keys this asset names (scenes and templates), holding what it finds for this asset.</summary>
    internal AssetStore.Resolver Resolver { get; }

    /// <summary>The resolver as the engine's scene files take it.</summary>
    public Brandolix.Engine.IAssetResolver AssetResolver => Resolver;

    /// <summary>Another entry of the same bundle (a sprite atlas reads its texture this way).</summary>
    public byte[] ReadEntry(string entry) => _readEntry(entry);
}

/// <summary>
/// The seam between bundle entries and asset objects: each catalog kind maps to the type it
/// loads as and the decoder that turns entry bytes into that object. A conversion lets a
/// location of one type be loaded as another (a texture as a sprite).
/// </summary>
public static class ContentTypes
{
    private sealed record Decoder(Type Type, Func<AssetSource, object> Decode, Action<object>? Unload);

    private static readonly Dictionary<string, Decoder> s_decoders = new(StringComparer.Ordinal);
    private static readonly Dictionary<(Type From, Type To), Func<object, string, object>> s_conversions = new();
    private static readonly object s_gate = new();

    static ContentTypes() => EngineAssetTypes.Register();

    /// <summary>The resource type of bundle locations.</summary>
    public static Type Bundle => typeof(IBundleResource);

    /// <summary>The resource type of catalog locations.</summary>
    public static Type Catalog => typeof(CatalogDocument);

    /// <summary>The resource type of scene locations.</summary>
    public static Type Scene => typeof(SceneInstance);

    /// <summary>Registers (or replaces) the type and decoder of a catalog kind.</summary>
    public static void Register(string kind, Type type, Func<AssetSource, object> decode, Action<object>? unload = null)
    {
        lock (s_gate) s_decoders[kind] = new Decoder(type, decode, unload);
    }

    /// <summary>Lets a location of type <paramref name="from"/> be loaded as <paramref name="to"/>.</summary>
    public static void RegisterConversion(Type from, Type to, Func<object, string, object> convert)
    {
        lock (s_gate) s_conversions[(from, to)] = convert;
    }

    /// <summary>The type a kind loads as; an unknown kind loads as <see cref="object"/> and fails when decoded.</summary>
    public static Type TypeOf(string kind)
    {
        if (kind == AssetKinds.Scene)
            return Scene;
        lock (s_gate) return s_decoders.TryGetValue(kind, out var d) ? d.Type : typeof(object);
    }

    /// <summary>True when a location of <paramref name="locationType"/> can deliver <paramref name="requested"/> (null: anything).</summary>
    public static bool Fits(Type locationType, Type? requested)
    {
        if (requested is null || requested == typeof(object) || requested.IsAssignableFrom(locationType))
            return true;
        lock (s_gate) return s_conversions.ContainsKey((locationType, requested));
    }

    internal static object Decode(AssetSource source, Type requested)
    {
        Decoder? decoder;
        lock (s_gate) s_decoders.TryGetValue(source.Kind, out decoder);
        if (decoder is null)
            throw new ContentException($"asset \"{source.Key}\": no decoder for the kind {source.Kind}");
        object asset = decoder.Decode(source);
        if (requested == typeof(object) || requested.IsInstanceOfType(asset))
            return asset;
        Func<object, string, object>? convert;
        lock (s_gate) s_conversions.TryGetValue((decoder.Type, requested), out convert);
        if (convert is null)
            throw new ContentException($"asset \"{source.Key}\" of kind {source.Kind} cannot be loaded as {requested.Name}");
        return convert(asset, source.Key);
    }

    internal static void Unload(string kind, object asset)
    {
        Decoder? decoder;
        lock (s_gate) s_decoders.TryGetValue(kind, out decoder);
        if (decoder?.Unload is { } unload)
            unload(asset);
        else if (asset is IDisposable d)
            d.Dispose();
    }
}
