/*
 * Checks the thread count derived from a processor count, and that a value already in the
 * environment variable makes LeaveRoom return false; the collection keeps that process-wide change
 * away from other tests.
 */
using Orvex.Desktop;
using Xunit;

namespace Orvex.Desktop.Tests.Desktop;

[Collection(ProcessEnvironmentCollection.Name)]
public class SoftwareGlThreadsTests
{
    /// <summary>
    /// A fifth is rounded down, so 64 sets aside 12 and gives 52; 4 still sets aside one.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(4, 3)]
    [InlineData(8, 7)]
    [InlineData(15, 12)]
    [InlineData(64, 52)]
    public void A_fifth_of_the_processors_is_left_to_the_window_and_the_pool(int processors, int threads) =>
        Assert.Equal(threads, SoftwareGlThreads.For(processors));

    [Fact]
    public void A_count_the_user_gave_is_left_alone()
    {
        var before = Environment.GetEnvironmentVariable(SoftwareGlThreads.Variable);
        try
        {
            Environment.SetEnvironmentVariable(SoftwareGlThreads.Variable, "3");
            Assert.False(SoftwareGlThreads.LeaveRoom());
        }
        finally
        {
            Environment.SetEnvironmentVariable(SoftwareGlThreads.Variable, before);
        }
    }
}
