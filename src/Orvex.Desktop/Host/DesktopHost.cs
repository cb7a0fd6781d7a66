using System.Text.Json.Nodes;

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
        HostRegistry.Register(Platform.SdkClass, "getAuthInfo", () => AuthInfoJson(options.V2xAk, options.V2xSk));
        HostRegistry.Register(Platform.SdkClass, "getRoadSectionsJson", () => "[]");
    }

    /// <summary>The reply of "getAuthInfo": an object with "ak" and "sk"; a credential not configured is left out.</summary>
    public static string AuthInfoJson(string? ak, string? sk)
    {
        var o = new JsonObject();
        if (ak is not null)
            o["ak"] = ak;
        if (sk is not null)
            o["sk"] = sk;
        return o.ToJsonString();
    }
}
