using System.Numerics;

namespace Orvex;

/// <summary>
/// The ground outline of a participant's model as a rectangle in model space: x to the model's right,
/// y to its front (the model faces +z), metres. <see cref="Centre"/> is where the rectangle's middle sits
/// relative to the participant's reported position; <see cref="HalfSize"/> is half its width and length.
/// </summary>
public readonly record struct Footprint(Vector2 Centre, Vector2 HalfSize)
{
    /// <summary>A footprint of no extent: the participant is a point.</summary>
    public static readonly Footprint Point = new(Vector2.Zero, Vector2.Zero);

    /// <summary>The footprint of a model-space box from its corners (x, z of the model's bounds).</summary>
    public static Footprint FromBounds(Vector2 min, Vector2 max) =>
        new((min + max) * 0.5f, Vector2.Abs(max - min) * 0.5f);

    /// <summary>Radius of the smallest circle about the reported position that holds the rectangle, at any heading.</summary>
    public float Reach { get; } = Centre.Length() + HalfSize.Length();
}
