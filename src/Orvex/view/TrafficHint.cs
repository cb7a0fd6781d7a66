using System.Globalization;
using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Says where the traffic is while none of it is in view: a link-health line such as "Traffic 11.2 km
/// north-east (M)" (M shows the overview map), from the ground the view looks at to the middle of the box
/// around the participants (see <see cref="TrafficBounds"/>).
/// Asked at each refresh of the panel; main thread.
/// </summary>
public sealed class TrafficHint
{
    public const string LineName = "TrafficHint";

    private static readonly string[] Compass = ["north", "north-east", "east", "south-east", "south", "south-west", "west", "north-west"];

    public CameraControl? cameraControl;
    public TrafficMembers? trafficMembers;

    /// <summary>The panel's line: empty while some participant is on screen, or there is none.</summary>
    public HealthText Line()
    {
        var camera = cameraControl?.Scene.MainCamera;
        if (camera is null || cameraControl is null || trafficMembers is null || trafficMembers.members.Count == 0)
            return default;
        var count = trafficMembers.members.Count;
        if (_ground.Length < count)
            _ground = new Vector2[Math.Max(count, _ground.Length * 2)];
        var n = 0;
        foreach (var m in trafficMembers.members.Values)
        {
            var p = m.Transform.Position;
            var s = camera.WorldToScreenPoint(p);
            if (s.Z > 0 && s.X >= 0 && s.X <= camera.PixelWidth && s.Y >= 0 && s.Y <= camera.PixelHeight)
                return default;
            _ground[n++] = new Vector2(p.X, p.Z);
        }
        // Towards the middle of where the traffic is, one participant far from all the others left out.
        if (!TrafficBounds.Box(_ground.AsSpan(0, n), out var min, out var max))
            return default;
        var middle = (min + max) * 0.5f;
        return Text(cameraControl.targetPos, new Vector3(middle.X, 0f, middle.Y));
    }

    // The participants' ground positions at the last refresh, kept from one to the next.
    private Vector2[] _ground = new Vector2[64];

    /// <summary>"Traffic D away in a compass direction", from one scene point to another (x east, z north).</summary>
    public static string Text(Vector3 from, Vector3 to)
    {
        var d = new Vector2(to.X - from.X, to.Z - from.Z);
        var metres = d.Length();
        var distance = metres < 1000f
            ? string.Format(CultureInfo.InvariantCulture, "{0:0} m", metres)
            : string.Format(CultureInfo.InvariantCulture, "{0:0.0} km", metres / 1000f);
        var bearing = MathF.Atan2(d.X, d.Y) * Angles.Rad2Deg;
        var sector = (int)MathF.Round(((bearing % 360f) + 360f) % 360f / 45f) % 8;
        return $"Traffic {distance} {Compass[sector]} (M)";
    }
}
