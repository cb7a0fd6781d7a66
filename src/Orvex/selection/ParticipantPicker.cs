using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Which participant a click means: the nearest whose model's bounds the ray through the point hits
/// (so one behind another is not picked through it); failing that, a participant too small to see
/// whose screen-space marker lies under the point. Main thread.
/// </summary>
public static class ParticipantPicker
{
    /// <summary>The box around everything a member's object draws, in scene coordinates; false when it draws nothing.</summary>
    public static bool TryGetBounds(Member member, out Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(member);
        bounds = default;
        var any = false;
        foreach (var r in member.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is null || !r.IsActiveAndEnabled)
                continue;
            var b = r.WorldBounds;
            if (any)
                bounds.Encapsulate(b);
            else
                bounds = b;
            any = true;
        }
        return any;
    }

    /// <summary>The member whose bounds <paramref name="ray"/> enters first, with the distance along the ray; none when it hits none.</summary>
    public static Member? Pick(Ray ray, IEnumerable<Member> members, out float distance)
    {
        ArgumentNullException.ThrowIfNull(members);
        Member? best = null;
        distance = float.PositiveInfinity;
        foreach (var m in members)
        {
            if (m.prevFrame is null || !m.IsActiveAndEnabled || !TryGetBounds(m, out var b))
                continue;
            if (b.IntersectRay(ray, out var d) && d < distance)
            {
                distance = d;
                best = m;
            }
        }
        return best;
    }

    /// <summary>
    /// The participant at a screen point (pixels from the bottom-left): every member of the registry
    /// and the host, by ray first, then by marker. <paramref name="markers"/> is scratch space.
    /// </summary>
    public static Member? PickAt(TrafficMembers registry, Camera camera, Vector2 screen, List<ParticipantMarker> markers)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(camera);
        var ray = camera.ScreenPointToRay(screen);
        var candidates = registry.host is { } host ? registry.members.Values.Append(host) : registry.members.Values;
        if (Pick(ray, candidates, out _) is { } hit)
            return hit;
        ParticipantMarkers.Collect(registry, camera, markers);
        return ParticipantMarkers.Pick(markers, screen);
    }
}
