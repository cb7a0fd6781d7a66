using System.Numerics;

namespace Orvex;

/// <summary>
/// A participant as the conflict estimate sees it: where it is, how it moves and what ground it covers,
/// in ground metres on a plane (x east, y north) and metres per second. Plain data.
/// </summary>
public struct ConflictTrack
{
    /// <summary>Participant id; the key of a conflict between two tracks.</summary>
    public string id;

    public Vector2 position;

    /// <summary>Ground velocity, m/s, held constant over the look-ahead.</summary>
    public Vector2 velocity;

    private float _heading;

    public Footprint footprint;

    /// <summary>No live report backs the track: it takes part in no conflict.</summary>
    public bool stale;

    public ConflictTrack(string id, Vector2 position, Vector2 velocity, float heading, Footprint footprint)
    {
        this.id = id;
        this.position = position;
        this.velocity = velocity;
        this.footprint = footprint;
        stale = false;
        Heading = heading;
    }

    /// <summary>Heading in degrees, 0 north, 90 east: the footprint is turned to it.</summary>
    public float Heading
    {
        readonly get => _heading;
        set
        {
            _heading = value;
            var (sin, cos) = MathF.SinCos(value * (MathF.PI / 180f));
            Forward = new Vector2(sin, cos);
        }
    }

    /// <summary>Unit vector of <see cref="Heading"/>; the footprint's right is (Forward.Y, −Forward.X).</summary>
    public Vector2 Forward { readonly get; private set; }

    /// <summary>Ground velocity of a speed along a heading.</summary>
    public static Vector2 Velocity(float metresPerSecond, float heading)
    {
        var h = heading * (MathF.PI / 180f);
        return new Vector2(MathF.Sin(h), MathF.Cos(h)) * metresPerSecond;
    }
}
