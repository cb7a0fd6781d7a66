/*
 * Builds the demo's hint lines from sample addresses and a plate, then checks their text: the
 * single tileset line holds no ak= or sk= pair, and at least one line names both environment
 * variables.
 */
using Orvex.Sim.Demo;
using Orvex.Sim.Tiles3D;

namespace Orvex.Sim.Tests.Demo;

public sealed class DemoHintTests
{
    [Fact]
    public void The_demo_hint_names_the_environment_variables_and_puts_no_pair_in_an_address()
    {
        var lines = DemoCommand.Hints("127.0.0.1", 31212, "http://127.0.0.1:8000/t/[z]/[x]/[y].mvt", "http://127.0.0.1:8000/list", "粤A·D8888");

        var tileset = Assert.Single(lines, l => l.StartsWith("demo: --tileset ", StringComparison.Ordinal));
        Assert.DoesNotContain("ak=", tileset, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("sk=", tileset, StringComparison.OrdinalIgnoreCase);
        // Joined so that one check covers every line.
        Assert.DoesNotContain('$', string.Concat(lines));
        Assert.Contains(lines, l => l.Contains(TilesetCommand.AkVariable, StringComparison.Ordinal) && l.Contains(TilesetCommand.SkVariable, StringComparison.Ordinal));
    }
}
