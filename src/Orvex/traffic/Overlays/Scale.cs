using System.Globalization;
using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The map scale bar: the largest length of <see cref="scales"/> whose bar is shorter than 80 canvas
/// units at the ground point under the screen centre. Main thread.
/// </summary>
public sealed class Scale : Component
{
    public UiRect? line;
    public UiText? text;
    public Canvas? canvas;
    public CameraControl? cameraControl;
    public Camera? camera;
    public UiRect? canvasRT;

    /// <summary>Bar lengths in metres, longest first.</summary>
    public readonly int[] scales = [1000, 500, 200, 100, 50, 20, 10, 5, 2, 1];

    private int _shown = -1;

    /// <summary>The length the bar shows, metres; 0 until it has been drawn once.</summary>
    public int Metres => Math.Max(0, _shown);

    protected override void OnCreate()
    {
        camera = Scene.MainCamera;
        cameraControl = camera?.GetComponent<CameraControl>();
        canvasRT = canvas?.GetComponent<UiRect>();
    }

    protected override void OnUpdate()
    {
        if (camera is null || cameraControl is null || canvasRT is null || line is null)
            return;
        var d = cameraControl.Distance;
        var f = MathF.Tan(camera.FieldOfView * 0.5f * 0.017453292f);
        var a = camera.Aspect;
        var w = -canvasRT.Rect.x;
        // Twice the metres per canvas unit at the ground point under the screen centre.
        var b = 2f * d * f * a / w;
        foreach (var s in scales)
        {
            if (b * 40f <= s)
                continue;
            line.SizeDelta = new Vector2(s / b * 2f, 1f);
            if (text is not null && _shown != s)
                text.Text = string.Format(CultureInfo.InvariantCulture, "{0} m", s);
            _shown = s;
            return;
        }
    }
}
