using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>One participant drawn as a screen-space marker: where, which way, in what colour.</summary>
/// <param name="Screen">Pixels from the bottom-left corner.</param>
/// <param name="Direction">Unit vector on screen (y up) along the participant's heading.</param>
/// <param name="Alpha">1 for a live participant, less for one whose data has gone stale.</param>
public readonly record struct ParticipantMarker(Member Member, Vector2 Screen, Vector2 Direction, Color Color, bool IsHost, float Alpha);

/// <summary>
/// Keeps every participant findable from afar: a participant whose model would cover fewer than
/// <see cref="MinModelPixels"/> pixels on screen also gets a marker of fixed size, pointing along its
/// heading, in the colour of the registry's scheme (its type's by default), the host vehicle set apart;
/// members of a hidden type get none. The markers are worked out from the
/// camera as it is when the frame is drawn, so they never lag the view; the same list serves drawing
/// and picking. Main thread.
/// </summary>
public static class ParticipantMarkers
{
    /// <summary>Below this many pixels a model is too small to see or to click.</summary>
    public const float MinModelPixels = 6f;

    /// <summary>Half the length of a marker, in pixels; the host's is larger.</summary>
    public const float MarkerRadius = 7f;

    public const float HostMarkerRadius = 10f;

    /// <summary>How far from a marker's centre a click still picks it, in pixels.</summary>
    public const float PickRadius = 12f;

    /// <summary>Colour of each type's marker: the type palette, which the models' colours follow.</summary>
    public static Color ColorOf(Member.Type type) => Analysis.ParticipantColours.OfType(type);

    /// <summary>The longest side of each type's model in metres (a car is 4.6 m long, a person 1.75 m tall).</summary>
    public static float ModelSize(Member.Type type) => type switch
    {
        Member.Type.Car => 4.6f,
        Member.Type.Van => 5.0f,
        Member.Type.Truck => 9.3f,
        Member.Type.Motor => 2.1f,
        Member.Type.Bus => 12f,
        Member.Type.Bicycle => 1.8f,
        Member.Type.Person => 1.75f,
        Member.Type.Cone => 0.75f,
        Member.Type.Triangle => 0.5f,
        _ => 2f,
    };

    /// <summary>
    /// Pixels covered on screen by <paramref name="size"/> metres at <paramref name="depth"/> metres
    /// along the view axis, for a vertical field of view in degrees and a surface this many pixels
    /// high: size × pixelHeight / (2 × depth × tan(fov / 2)). What is not in front of the camera covers 0.
    /// </summary>
    public static float ModelPixels(float size, float depth, float fieldOfView, int pixelHeight)
    {
        if (depth <= 0f || pixelHeight <= 0)
            return 0f;
        var halfHeight = depth * MathF.Tan(fieldOfView * 0.5f * Angles.Deg2Rad);
        return size * pixelHeight / (2f * halfHeight);
    }

    /// <summary>Whether a model covering this many pixels needs a marker besides.</summary>
    public static bool NeedsMarker(float modelPixels) => modelPixels < MinModelPixels;

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the markers of the host and every member of
    /// <paramref name="registry"/> that has been placed, is in front of the camera, on screen and too
    /// small to see. The host comes last, so that it is drawn over the rest.
    /// </summary>
    public static void Collect(TrafficMembers registry, Camera camera, List<ParticipantMarker> into)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var scheme = registry.colourBy;
        var now = scheme == Analysis.ColourBy.DataAge ? registry.Scene.Clock.NowUnixMs : 0;
        foreach (var m in registry.members.Values)
        {
            // The colour only for those that get a marker: from afar most of the city is off the screen.
            if (!m.Hidden && Add(m, camera, false, default, into))
                into[^1] = into[^1] with { Color = Analysis.ParticipantColours.Of(scheme, m, now) };
        }
        if (registry.host is { } host)
            Add(host, camera, true, MemberModels.HostColor, into);
    }

    /// <summary>The member whose marker is nearest to a screen point within <see cref="PickRadius"/>; the host wins a tie.</summary>
    public static Member? Pick(IReadOnlyList<ParticipantMarker> markers, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(markers);
        Member? best = null;
        var bestDistance = PickRadius * PickRadius;
        for (var i = 0; i < markers.Count; i++)
        {
            var d = Vector2.DistanceSquared(markers[i].Screen, screen);
            if (d <= bestDistance)
            {
                bestDistance = d;
                best = markers[i].Member;
            }
        }
        return best;
    }

    /// <summary>Adds the member's marker when it needs one; false when it does not.</summary>
    private static bool Add(Member m, Camera camera, bool isHost, Color color, List<ParticipantMarker> into)
    {
        if (m.prevFrame is null)
            return false;
        var position = m.Transform.Position;
        var s = camera.WorldToScreenPoint(position);
        if (s.Z <= camera.NearClip)
            return false;
        var margin = HostMarkerRadius;
        // Whether it is active is asked last: most members are off the screen, and the answer lies on another object.
        if (s.X < -margin || s.Y < -margin || s.X > camera.PixelWidth + margin || s.Y > camera.PixelHeight + margin || !m.IsActiveAndEnabled)
            return false;
        var size = ModelSize(isHost ? Member.Type.Car : m.type);
        if (!NeedsMarker(ModelPixels(size, s.Z, camera.FieldOfView, camera.PixelHeight)))
            return false;
        var heading = m.ShownHeading * Angles.Deg2Rad;
        var ahead = camera.WorldToScreenPoint(position + new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * size);
        var direction = new Vector2(ahead.X - s.X, ahead.Y - s.Y);
        // Seen from straight above its heading points nowhere on screen: point up rather than nowhere.
        direction = ahead.Z > 0f && direction.LengthSquared() > 1e-8f ? Vector2.Normalize(direction) : Vector2.UnitY;
        into.Add(new ParticipantMarker(m, new Vector2(s.X, s.Y), direction, color, isHost, FadeOf(m)));
        return true;
    }

    /// <summary>How opaque a member's marker is: faded like its model once its data has run out.</summary>
    private static float FadeOf(Member m) => m.IsDrawnStale ? StaleLook.Opacity : 1f;
}
