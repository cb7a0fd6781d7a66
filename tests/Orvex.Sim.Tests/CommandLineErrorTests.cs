/*
 * Runs the command line in-process through Program.Run and checks how failure is reported: a
 * nonzero exit code and exactly one non-empty line on the error writer, without stack frames. The
 * theory passes bad option values to the v2x and tiles commands, and the fact gives both a port
 * that a listener already holds.
 */
using System.Net;
using System.Net.Sockets;

namespace Orvex.Sim.Tests;

public sealed class CommandLineErrorTests
{
    [Theory]
    [InlineData("v2x", "--port", "-1")]
    [InlineData("v2x", "--rate", "-3")]
    [InlineData("v2x", "--outage", "30")]
    [InlineData("v2x", "--outage", "5,soon")]
    [InlineData("v2x", "--close-at", "-2")]
    [InlineData("v2x", "--stop-after", "-1")]
    [InlineData("v2x", "--conflict-every", "5")]
    [InlineData("tiles", "--dir", ".", "--port", "99999")]
    public void A_bad_option_value_is_one_error_line_without_a_stack_trace(params string[] args)
    {
        var error = new StringWriter();
        var code = Program.Run(args, TextWriter.Null, error);
        Assert.NotEqual(0, code);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // Each frame of a .NET stack trace starts with this indented word.
        Assert.DoesNotContain("   at ", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_taken_port_is_one_error_line_without_a_stack_trace()
    {
        // Port 0 lets the system pick a free port, which stays held until the finally block, so
        // both commands find it taken.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (string[] args in new[] { new[] { "v2x", "--port", port }, ["tiles", "--dir", ".", "--port", port] })
            {
                var error = new StringWriter();
                Assert.NotEqual(0, Program.Run(args, TextWriter.Null, error));
                Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.DoesNotContain("   at ", error.ToString(), StringComparison.Ordinal);
            }
        }
        finally
        {
            taken.Stop();
        }
    }
}
