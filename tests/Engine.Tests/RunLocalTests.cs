/*
 * Checks that a per-run value is made by its factory on the first read in a run, and that an
 * assigned one is gone in the next.
 */
using Brandolix.Engine;

namespace Brandolix.Tests.Engine;

public class RunLocalTests : RunTest
{
    private static int s_made;
    private static readonly RunLocal<List<string>> s_list = new(() => { s_made++; return ["first"]; });

    [Fact]
    public void Each_run_makes_its_own_value_once_and_a_set_value_lasts_only_that_run()
    {
        s_made = 0;
        var first = s_list.Value;
        Assert.Same(first, s_list.Value);
        Assert.Equal(1, s_made);

        s_list.Value = ["stand-in"];
        Assert.Equal(["stand-in"], s_list.Value);

        using var next = RunContext.Begin();
        Assert.Equal(["first"], s_list.Value);
        Assert.NotSame(first, s_list.Value);
        // The assignment called no factory: two runs, two calls.
        Assert.Equal(2, s_made);
    }
}
