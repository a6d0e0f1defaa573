namespace Brandolix.Content.Formats;

/// <summary>
/// Checks for names that end up in file paths or zip entry names. Bundle keys and bundle file
/// names come from catalogs, which come from the network: they must never leave their folder.
/// </summary>
public static class SafeNames
{
    /// <summary>A single file name: letters, digits, '.', '_' and '-', not starting with '.'.</summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name[0] == '.')
            return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
                return false;
        }
        return true;
    }

    /// <summary>A relative entry name made of safe segments separated by '/'.</summary>
    public static bool IsSafeEntryName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1000)
            return false;
        foreach (var segment in name.Split('/'))
        {
            if (segment is "" or "." or ".." || segment.Contains('\\') || segment.Contains(':'))
                return false;
            if (segment.Any(char.IsControl))
                return false;
        }
        return true;
    }

    /// <summary>Full path of <paramref name="name"/> inside <paramref name="folder"/>, or an error when it would leave it.</summary>
    public static string CombineInside(string folder, string name)
    {
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, name));
        if (!IsInside(root, full))
            throw new ContentException($"the path \"{name}\" leaves the folder {root}");
        return full;
    }

    /// <summary>True when <paramref name="fullPath"/> lies inside <paramref name="folder"/> (both made absolute).</summary>
    public static bool IsInside(string folder, string fullPath)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(fullPath);
        return full.StartsWith(root, StringComparison.Ordinal);
    }
}
