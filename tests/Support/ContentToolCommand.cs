using System.CommandLine;
using Brandolix.ContentTool;
using Xunit;

namespace Brandolix.Tests.Support;

/// <summary>
/// Runs one content command in process, for the tests of the layers below the player. The line
/// must parse: how the player reports a command-line mistake is its own command line's to test.
/// </summary>
public static class ContentToolCommand
{
    /// <summary>The exit code of <c>content ARGS</c>.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var parsed = new RootCommand { ContentCommands.Create(null) }.Parse(["content", .. args]);
        Assert.Empty(parsed.Errors);
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }
}
