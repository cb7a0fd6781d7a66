/*
 * Checks that a window size with a zero side is ignored, so that the camera and the canvas keep
 * the size set before it.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Desktop.Tests.Desktop;

public sealed class SurfaceSizeTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 600)]
    [InlineData(900, 0)]
    public void A_minimised_window_keeps_the_last_drawing_size(int width, int height)
    {
        var scene = new Scene(new ManualClock());
        try
        {
            var camera = new SceneObject(scene, "Camera").AddComponent<Orvex.Engine.Camera>();
            var canvas = new SceneObject(scene, "Canvas").AddComponent<Canvas>();

            DesktopApp.SetSurfaceSize(scene, 1024, 640);
            // This second call must change nothing; the aspect therefore stays 1024 / 640 = 1.6
            // instead of being worked out from a zero side.
            DesktopApp.SetSurfaceSize(scene, width, height);

            Assert.Equal((1024, 640), (camera.PixelWidth, camera.PixelHeight));
            Assert.Equal(new Vector2(1024, 640), canvas.PixelSize);
            Assert.Equal(1.6f, camera.Aspect, 3);
        }
        finally
        {
            scene.Shutdown();
        }
    }
}
