namespace Orvex.Desktop.Host;

/// <summary>
/// The desktop's stand-in for the host application: its two classes and their static methods,
/// registered by name for the bridge to call.
/// </summary>
public static class DesktopHost
{
    public const string TAG = "DesktopHost";

    /// <summary>Registers the host methods; the credentials are read from <paramref name="options"/> at each call and never logged.</summary>
    public static void Register(DesktopOptions options, Action? sceneReady = null)
    {
        HostRegistry.Register(Platform.ActivityClass, "sceneReadyCallByVelmo", () =>
        {
            Log.I(TAG, "Scene ready");
            sceneReady?.Invoke();
        });
        HostRegistry.Register(Platform.SdkClass, "getAuthInfo", () => Platform.AuthInfoJson(options.V2xAk, options.V2xSk));
        HostRegistry.Register(Platform.SdkClass, "getRoadSectionsJson", () => "[]");
    }
}
