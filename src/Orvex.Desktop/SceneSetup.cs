using Orvex.Composition;
using Orvex.Engine;
using Orvex.Sim.Demo;

namespace Orvex.Desktop;

/// <summary>Builds the scene a run shows, before its first frame; the window exists already (so GPU resources may be made).</summary>
public delegate void SceneBuilder(Scene scene, DesktopOptions options);

/// <summary>The traffic view: the scene composed by the system, with the demo world standing in for the services left out.</summary>
internal static class TrafficView
{
    public static void Build(Scene scene, DesktopOptions options)
    {
        var built = OrvexSceneBuilder.Build(scene, options.Services, new DemoWorldProvider());
        if (options.Services.V2x is null)
        {
            // The desktop host answers "getAuthInfo" with the pair the demo world's server checks.
            options.V2xAk = built.V2xCredentials.Ak;
            options.V2xSk = built.V2xCredentials.Sk;
        }
    }
}
