using Orvex.Engine;

namespace Orvex;

/// <summary>How the traffic scene finds "the camera control of the main camera". Main thread.</summary>
internal static class MainCameraControl
{
    /// <summary>The camera control on the main camera's object, or none when there is no main camera or it carries none.</summary>
    public static CameraControl? Find(Scene scene) => scene.MainCamera?.GetComponent<CameraControl>();
}
