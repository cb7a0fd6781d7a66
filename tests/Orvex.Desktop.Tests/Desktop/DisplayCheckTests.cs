/*
 * Unsets DISPLAY and WAYLAND_DISPLAY, checks that DisplayCheck then reports no display and says
 * why, and passes without checking anything on systems other than Linux.
 */
namespace Orvex.Desktop.Tests.Desktop;

[Collection(ProcessEnvironmentCollection.Name)]
public sealed class DisplayCheckTests
{
    [Fact]
    public void Without_a_display_the_window_is_not_attempted()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.False(DisplayCheck.Available(out var problem));
            Assert.Contains("DISPLAY is not set", problem, StringComparison.Ordinal);
        }
        finally
        {
            // Restored even when an assertion fails, since the environment belongs to the whole
            // process; a null puts the variable back to unset.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
