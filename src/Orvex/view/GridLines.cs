using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The lines of a metric grid on the ground, as plain mesh data: lines every <c>spacing</c> metres
/// both ways, <see cref="HalfLines"/> on each side of a centre that sits on a line crossing, each line
/// a flat strip cut into pieces so that its transparency can fade out with the distance from the
/// centre (fully drawn at the centre, gone at the square's edge). Vertices are relative to the centre.
/// </summary>
public static class GridLines
{
    /// <summary>Lines on each side of the centre, both ways.</summary>
    public const int HalfLines = 30;

    /// <summary>Cells one piece of a line spans.</summary>
    private const int CellsPerPiece = 2;

    /// <summary>Width of a line as a share of the spacing: about two pixels while the spacing is the scale bar's length.</summary>
    public const float WidthShare = 0.04f;

    /// <summary>
    /// The crossing nearest to <paramref name="point"/> on a lattice of <paramref name="spacing"/> ×
    /// <see cref="CellsPerPiece"/> (so that pieces stay where they were when the grid follows the
    /// view): where the grid's centre goes.
    /// </summary>
    public static Vector3 Snap(Vector3 point, float spacing)
    {
        var step = spacing * CellsPerPiece;
        if (!(step > 0) || !float.IsFinite(point.X) || !float.IsFinite(point.Z))
            return Vector3.Zero;
        return new Vector3(MathF.Round(point.X / step) * step, 0f, MathF.Round(point.Z / step) * step);
    }

    /// <summary>How much of a line shows at a distance from the centre: 1 there, falling to 0 at the grid's edge.</summary>
    public static float Fade(float distance, float spacing)
    {
        var edge = spacing * HalfLines;
        if (!(edge > 0))
            return 0f;
        var r = distance / edge;
        return Math.Clamp(1f - r * r, 0f, 1f);
    }

    /// <summary>The grid's mesh for a spacing, centred on (0, 0, 0); empty for a spacing that is not a positive number.</summary>
    public static Mesh Build(float spacing, string name = "grid")
    {
        var mesh = new Mesh(name);
        if (!(spacing > 0) || !float.IsFinite(spacing))
            return mesh;
        var pieces = 2 * HalfLines / CellsPerPiece;
        var lines = 2 * HalfLines + 1;
        var quads = 2 * lines * pieces;
        var vertices = new Vector3[quads * 4];
        var colors = new Color[quads * 4];
        var triangles = new int[quads * 6];
        var w = spacing * WidthShare * 0.5f;
        var extent = spacing * HalfLines;
        var q = 0;
        for (var k = -HalfLines; k <= HalfLines; k++)
        {
            var at = k * spacing;
            for (var p = 0; p < pieces; p++)
            {
                var a = -extent + p * CellsPerPiece * spacing;
                var b = a + CellsPerPiece * spacing;
                // East-west line at z = at, then north-south at x = at; corners NW, SW, SE, NE.
                Quad(q++, new(a, 0, at + w), new(a, 0, at - w), new(b, 0, at - w), new(b, 0, at + w));
                Quad(q++, new(at - w, 0, b), new(at - w, 0, a), new(at + w, 0, a), new(at + w, 0, b));
            }
        }
        var normals = new Vector3[vertices.Length];
        Array.Fill(normals, Vector3.UnitY);
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.Normals = normals;
        mesh.Colors = colors;
        mesh.RecalculateBounds();
        return mesh;

        void Quad(int index, Vector3 nw, Vector3 sw, Vector3 se, Vector3 ne)
        {
            var v = index * 4;
            vertices[v] = nw;
            vertices[v + 1] = sw;
            vertices[v + 2] = se;
            vertices[v + 3] = ne;
            for (var i = 0; i < 4; i++)
            {
                var c = vertices[v + i];
                colors[v + i] = Color.White.WithAlpha(Fade(new Vector2(c.X, c.Z).Length(), spacing));
            }
            // Clockwise seen from above, as the map's ground squares: the face looks up.
            var t = index * 6;
            triangles[t] = v + 3;
            triangles[t + 1] = v + 2;
            triangles[t + 2] = v + 1;
            triangles[t + 3] = v + 3;
            triangles[t + 4] = v + 1;
            triangles[t + 5] = v;
        }
    }
}
