using System.Numerics;
using Raylib_cs;
using E = Orvex.Engine;

namespace Orvex.Desktop.Rendering;

/// <summary>
/// Draws the screen-space markers of participants too small to see (<see cref="ParticipantMarkers"/>)
/// over the 3D view and under the canvases: each an arrow along its heading with a dark rim, the host
/// vehicle's larger, rimmed in white and ringed. Every marker goes into one batch of triangles, one
/// draw call for all of them. Allocates nothing per frame once its list has grown. Main thread,
/// between BeginDrawing and EndDrawing, after the 3D view.
/// </summary>
internal sealed class MarkerBatch
{
    private const int RingSegments = 20;
    private static readonly Color Rim = new((byte)20, (byte)24, (byte)30, (byte)230);
    private static readonly Color HostRim = new((byte)255, (byte)255, (byte)255, (byte)255);

    private readonly List<ParticipantMarker> _markers = [];
    private TrafficMembers? _registry;

    /// <summary>The markers of the last frame drawn, for picking.</summary>
    public IReadOnlyList<ParticipantMarker> Markers => _markers;

    public void Draw(E.Scene scene, E.Camera camera, int screenHeight)
    {
        if (_registry is null || _registry.IsDestroyed)
            _registry = scene.FindComponent<TrafficMembers>();
        if (_registry is null)
        {
            _markers.Clear();
            return;
        }
        ParticipantMarkers.Collect(_registry, camera, _markers);
        if (_markers.Count == 0)
            return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        for (var i = 0; i < _markers.Count; i++)
        {
            var m = _markers[i];
            var center = new Vector2(m.Screen.X, screenHeight - m.Screen.Y);
            var forward = new Vector2(m.Direction.X, -m.Direction.Y);
            var radius = m.IsHost ? ParticipantMarkers.HostMarkerRadius : ParticipantMarkers.MarkerRadius;
            if (m.IsHost)
                Ring(center, radius + 5f, 2.5f, Fade(UiColor(m.Color), m.Alpha));
            Arrow(center, forward, radius + 2f, Fade(m.IsHost ? HostRim : Rim, m.Alpha));
            Arrow(center, forward, radius, Fade(UiColor(m.Color), m.Alpha));
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>An arrowhead with a notched tail, centred on its centre of area, tip along <paramref name="forward"/>.</summary>
    private static void Arrow(Vector2 c, Vector2 forward, float r, Color color)
    {
        var side = new Vector2(-forward.Y, forward.X);
        var tip = c + forward * r;
        var left = c - forward * (0.8f * r) - side * (0.75f * r);
        var right = c - forward * (0.8f * r) + side * (0.75f * r);
        var notch = c - forward * (0.35f * r);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Triangle(tip, left, notch);
        Triangle(tip, notch, right);
    }

    private static void Ring(Vector2 c, float r, float width, Color color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var inner = r - width;
        for (var i = 0; i < RingSegments; i++)
        {
            var a0 = i * MathF.Tau / RingSegments;
            var a1 = (i + 1) * MathF.Tau / RingSegments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Triangle(c + d0 * r, c + d1 * r, c + d1 * inner);
            Triangle(c + d0 * r, c + d1 * inner, c + d0 * inner);
        }
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    private static Color UiColor(E.Color c) => Ui.UiRenderer.ToRaylib(c);

    private static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0f, 1f)));
}
