using Orvex.Desktop.Rendering;
using E = Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>
/// Steers and observes the window's frame loop from outside (the frame benchmark): called before each
/// scene step and after each frame has been handed to the display. Main thread.
/// </summary>
internal abstract class FrameProbe
{
    /// <summary>Frames follow each other as fast as they are done, whatever limit the scene asks for.</summary>
    public virtual bool Uncapped => true;

    public abstract void BeforeStep(E.Scene scene, long frame);

    /// <summary>A point of the frame's drawing has been reached (see <see cref="FramePhase"/>).</summary>
    public virtual void Mark(FramePhase phase)
    {
    }

    /// <summary>After the buffers were swapped, with the milliseconds of the step taken while the frame was drawn; false ends the run.</summary>
    public abstract bool AfterFrame(E.Scene scene, SceneRenderer renderer, double stepMs);
}

/// <summary>Points of a frame's drawing a probe is told of.</summary>
internal enum FramePhase
{
    /// <summary>The 3D view has been submitted.</summary>
    Scene3D,

    /// <summary>The markers and canvases have been submitted.</summary>
    Overlays,
}
