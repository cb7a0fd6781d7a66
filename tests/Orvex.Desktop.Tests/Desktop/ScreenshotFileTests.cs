/*
 * Checks how screenshot paths are prepared, named and chosen. TryPrepare answers with false and a
 * message where a path cannot be used, KeyShotPath picks a name not yet taken, and Choose decides
 * where a frame goes. Files are made in a temporary folder that Dispose removes.
 */
namespace Orvex.Desktop.Tests.Desktop;

public sealed class ScreenshotFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvex-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_path_that_cannot_be_written_is_an_error_not_an_exception()
    {
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "x");
        // Three ways to fail: a folder that is really a file, an empty path, and a null character
        // in the name.
        foreach (var path in new[] { Path.Combine(file, "shot.png"), "", "bad\0name.png" })
        {
            Assert.False(ScreenshotFile.TryPrepare(path, out _, out var error));
            Assert.False(string.IsNullOrEmpty(error));
        }
        Assert.True(ScreenshotFile.TryPrepare(Path.Combine(_dir, "a", "b", "shot.png"), out var full, out _));
        // Missing folders on the way, here a and b, are created during preparation.
        Assert.True(Directory.Exists(Path.GetDirectoryName(full)));
    }

    [Fact]
    public void Key_screenshots_never_overwrite_an_earlier_one()
    {
        var first = ScreenshotFile.KeyShotPath(_dir, 42);
        Assert.Equal(Path.Combine(_dir, "orvex-42.png"), first);
        // Names count as taken only when the file exists, so each one is written before the next
        // is asked for.
        File.WriteAllText(first, "x");
        var second = ScreenshotFile.KeyShotPath(_dir, 42);
        Assert.NotEqual(first, second);
        File.WriteAllText(second, "x");
        Assert.NotEqual(second, ScreenshotFile.KeyShotPath(_dir, 42));
    }

    [Theory]
    [InlineData(false, null, true, "key")]
    [InlineData(true, null, true, "key")]
    [InlineData(true, "final.png", false, "final.png")]
    [InlineData(true, "final.png", true, "final.png")]
    [InlineData(false, "final.png", true, "key")]
    [InlineData(false, "final.png", false, null)]
    [InlineData(true, null, false, null)]
    public void The_last_frame_goes_to_the_given_file_and_a_key_press_to_a_numbered_one(bool last, string? configured, bool requested, string? expected)
    {
        // The configured file wins only on the last frame; otherwise a request gives the key path,
        // and without one the result is null.
        Assert.Equal(expected, ScreenshotFile.Choose(last, configured, requested, "key"));
    }
}
