using Orvex.Composition;
using Orvex.Engine;
using Orvex.Sim.Demo;

namespace Orvex.Desktop;

/// <summary>Builds the scene a run shows, before its first frame; the window exists already (so GPU resources may be made).</summary>
public delegate void SceneBuilder(Scene scene, DesktopOptions options);

/// <summary>The traffic view: the scene composed by the system, with the demo world standing in for the services left out.</summary>
internal static class TrafficView
{
    public static void Build(Scene scene, DesktopOptions options) => Build(scene, options, new DemoWorldProvider());

    internal static OrvexScene Build(Scene scene, DesktopOptions options, IDemoWorldProvider demoWorld, Func<SceneConfig, SceneConfig>? adjust = null)
    {
        var services = OrvexSceneBuilder.StartServices(options.Services, demoWorld);
        if (services.Demo is not null)
        {
            // The demo world's V2X server checks its own pair: the desktop host answers "getAuthInfo"
            // with it, and the link controller asks as soon as it is created.
            options.V2xAk = services.V2xCredentials.Ak;
            options.V2xSk = services.V2xCredentials.Sk;
        }
        return OrvexSceneBuilder.Build(scene, services, adjust);
    }
}
