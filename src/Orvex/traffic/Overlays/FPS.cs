using System.Globalization;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The frame-rate counter: frames per second over windows of at least half a second, counted only
/// while its text is shown. Sets the frame-rate limit to 60 at creation. Main thread.
/// </summary>
public sealed class FPS : Component
{
    public UiText? fpsText;
    public int count;
    public float deltaTime;

    protected override void OnCreate() => Scene.Time.TargetFrameRate = 60;

    protected override void OnUpdate()
    {
        if (fpsText is null || !fpsText.SceneObject.ActiveInHierarchy)
            return;
        count++;
        deltaTime += Scene.Time.UnscaledDeltaTime;
        if (deltaTime < 0.5f)
            return;
        var fps = MathF.Ceiling(count / deltaTime);
        fpsText.Text = string.Format(CultureInfo.InvariantCulture, "FPS: {0}", fps);
        count = 0;
        deltaTime = 0;
    }
}
