using System.Numerics;
using Orvex.Engine;

namespace Tiles3D;

/// <summary>What one pass over a tile tree needs of the camera, taken once per pass and reused.</summary>
internal sealed class TileView
{
    public Plane[] Planes { get; } = new Plane[6];

    public Vector3 Position { get; private set; }

    /// <summary>tan(vertical field of view / 2).</summary>
    public float HalfFovTan { get; private set; }

    /// <summary>Screen height in pixels, at most 800.</summary>
    public float ScreenHeight { get; private set; }

    public void Take(Camera camera)
    {
        camera.GetFrustumPlanes(Planes);
        Position = camera.Transform.Position;
        HalfFovTan = Tile.HalfFovTan(camera);
        ScreenHeight = Tile.ScreenHeight(camera);
    }
}
