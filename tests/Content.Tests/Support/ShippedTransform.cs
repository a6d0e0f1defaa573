using Brandolix.Content;
using Brandolix.Content.Formats;

namespace Brandolix.Tests.Content;

/// <summary>Sends bundles listed in the package's files.json to their copies in "ab/", as the boot chain's transform does.</summary>
public static class ShippedTransform
{
    public static Func<ContentLocation, string> For(string package)
    {
        string ab = Path.Combine(package, "ab");
        var shipped = ShippedBundleList.Read(File.ReadAllBytes(Path.Combine(ab, "files.json")), "files.json");
        return location => location.ResourceType == ContentTypes.Bundle && shipped.Contains(location.PrimaryKey)
            ? Path.Combine(ab, location.PrimaryKey)
            : location.InternalId;
    }
}
