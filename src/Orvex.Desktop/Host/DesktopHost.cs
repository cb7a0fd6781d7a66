namespace Orvex.Desktop.Host;

/// <summary>
/// The desktop's stand-in for the host application: its two classes and their static methods,
/// registered by name for the bridge to call.
/// </summary>
public static class DesktopHost
{
    public const string TAG = "DesktopHost";

    /// <summary>
    /// Registers the host methods with <paramref name="host"/>; "getAuthInfo" answers with the host's
    /// credentials as they are at the call (<see cref="ProgramHost.V2xCredentials"/>), which are never logged.
    /// </summary>
    public static void Register(ProgramHost host, Action? sceneReady = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Registry.Register(Platform.ActivityClass, "sceneReadyCallByVelmo", () =>
        {
            Log.I(TAG, "Scene ready");
            sceneReady?.Invoke();
        });
        host.Registry.Register(Platform.SdkClass, "getAuthInfo", () =>
        {
            // Read once: the two halves of one pair, even when the pair is replaced meanwhile.
            var credentials = host.V2xCredentials;
            return Platform.AuthInfoJson(credentials.Ak, credentials.Sk);
        });
        host.Registry.Register(Platform.SdkClass, "getRoadSectionsJson", () => "[]");
    }
}
