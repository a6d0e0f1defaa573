namespace Brandolix.Content.Formats;

/// <summary>File names of a content build's catalog, in the remote folder and in the package's "ab/" folder.</summary>
public static class ContentFiles
{
    public const string Catalog = "catalog.json";
    public const string Hash = "catalog.hash";
    public const string Signature = "catalog.sig";

    /// <summary>The catalog cache's one file: the signature's line, then the catalog's bytes (<see cref="CatalogSigner.Pair"/>).</summary>
    public const string CachedCatalog = "catalog.signed";
}
