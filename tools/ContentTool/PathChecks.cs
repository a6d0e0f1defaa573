using System.CommandLine;
using System.CommandLine.Parsing;

namespace Brandolix.ContentTool;

/// <summary>
/// Checks of the folders and files named on the command line, for the content commands and the
/// player's own: a missing one is a command-line mistake, "WHAT not found: VALUE".
/// </summary>
public static class PathChecks
{
    /// <summary>A folder named on the command line must be there: "WHAT not found: VALUE" otherwise.</summary>
    public static Argument<string> MustExist(this Argument<string> folder, string what)
    {
        folder.Validators.Add(r => CheckFolder(r, r.GetValueOrDefault<string>(), what));
        return folder;
    }

    /// <inheritdoc cref="MustExist(Argument{string}, string)"/>
    public static Option<string> MustExist(this Option<string> folder, string what)
    {
        folder.Validators.Add(r => CheckFolder(r, r.GetValueOrDefault<string>(), what));
        return folder;
    }

    /// <summary>A file named on the command line must be there: "WHAT not found: VALUE" otherwise.</summary>
    public static Argument<string> MustExistAsFile(this Argument<string> file, string what)
    {
        file.Validators.Add(r =>
        {
            string? value = r.GetValueOrDefault<string>();
            if (!string.IsNullOrWhiteSpace(value) && !File.Exists(value))
                r.AddError($"{what} not found: {value}");
        });
        return file;
    }

    private static void CheckFolder(SymbolResult result, string? value, string what)
    {
        if (!string.IsNullOrWhiteSpace(value) && !Directory.Exists(value))
            result.AddError($"{what} not found: {value}");
    }
}
