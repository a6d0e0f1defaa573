/*
 * Compares the references recorded in each built assembly with a table of the layers it may use,
 * so that a dependency in the wrong direction fails the test.
 */
using System.Reflection;

namespace Brandolix.Tests.EndToEnd;

/// <summary>The projects use one another only as docs/architecture.md draws them: nothing points back up.</summary>
public class LayerTests
{
    [Fact]
    public void Each_assembly_uses_only_the_layers_drawn_below_it()
    {
        var allowed = new Dictionary<string, string[]>
        {
            ["Brandolix.Engine"] = [],
            ["Brandolix.Lua"] = ["Brandolix.Engine", "KeraLua"],
            ["Brandolix.Content"] = ["Brandolix.Engine"],
            ["Brandolix.Services"] = ["Brandolix.Engine"],
            ["Brandolix.ContentTool"] = ["Brandolix.Content", "Brandolix.Engine"],
            ["Brandolix.Host"] = ["Brandolix.Engine", "Brandolix.Lua", "KeraLua", "Brandolix.Content", "Brandolix.Services"],
        };
        foreach (var (name, below) in allowed)
        {
            var used = Assembly.Load(name).GetReferencedAssemblies().Select(a => a.Name!)
                .Where(n => n.StartsWith("Brandolix.", StringComparison.Ordinal) || n == "KeraLua");
            // The table is an upper limit: an allowed layer that goes unused passes, while
            // Brandolix.Engine, with an empty list, fails on any reference to another Brandolix
            // assembly.
            Assert.True(!used.Except(below).Any(), $"{name} uses {string.Join(", ", used.Except(below))}");
        }
    }
}
