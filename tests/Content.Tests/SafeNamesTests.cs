/*
 * Checks that containment goes by whole path segments, with the folder given both with and without
 * a trailing separator.
 */
using Brandolix.Content.Formats;

namespace Brandolix.Tests.Content;

public sealed class SafeNamesTests
{
    private static readonly string s_package = Path.Combine(Path.GetTempPath(), "package");

    [Theory]
    [InlineData("ab/b.bundle", true)]
    [InlineData("../package-x/b.bundle", false)] // a sibling folder that shares the root's prefix
    [InlineData("../packageab/b.bundle", false)]
    [InlineData("ab/../../package-x/b.bundle", false)]
    public void A_path_is_inside_a_folder_only_below_its_separator(string relative, bool inside)
    {
        // GetFullPath folds the dot segments first, so "ab/../../package-x/b.bundle" becomes a
        // path in a sibling of the package folder.
        string path = Path.GetFullPath(Path.Combine(s_package, relative));
        Assert.Equal(inside, SafeNames.IsInside(s_package, path));
        Assert.Equal(inside, SafeNames.IsInside(s_package + Path.DirectorySeparatorChar, path));
    }
}
