namespace Orvex.Desktop;

/// <summary>
/// Everything the command line and the environment decide for one run. Option groups
/// (<see cref="IOptionGroup"/>) fill it; further groups add their own properties in a partial part
/// of this class next to the group.
/// </summary>
public sealed partial class DesktopOptions
{
    public const string AkVariable = Composition.ServiceSettings.V2xAkVariable;
    public const string SkVariable = Composition.ServiceSettings.V2xSkVariable;

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 800;

    /// <summary>Quit after this many frames (unattended runs); none runs until the window closes.</summary>
    public int? Frames { get; set; }

    /// <summary>PNG written after the last frame (or at the frame count given by <see cref="Frames"/>).</summary>
    public string? Screenshot { get; set; }

    /// <summary>Edge smoothing of the 3D view.</summary>
    public Rendering.AntialiasMode Antialias { get; set; } = Rendering.AntialiasMode.Auto;

    /// <summary>Show the renderer's own test scene instead of the traffic view.</summary>
    public bool StandIn { get; set; }

    /// <summary>Fail the run when the screenshot is blank.</summary>
    public bool CheckScreenshot { get; set; }

    /// <summary>Loopback TCP port for host messages, one JSON object per line; none leaves it closed.</summary>
    public int? ControlPort { get; set; }

    /// <summary>Read host messages as JSON lines from standard input.</summary>
    public bool ReadStdin { get; set; } = true;

    /// <summary>The V2X credential pair from the environment, which the program's host hands to the scene ("getAuthInfo"); never logged.</summary>
    public string? V2xAk { get; set; }

    public string? V2xSk { get; set; }

    /// <summary>Reads the credential pair from the environment (the command line would show it to every user of the machine).</summary>
    public void ReadEnvironment(Func<string, string?> variable)
    {
        V2xAk ??= NonEmpty(variable(AkVariable));
        V2xSk ??= NonEmpty(variable(SkVariable));

        static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
    }
}
