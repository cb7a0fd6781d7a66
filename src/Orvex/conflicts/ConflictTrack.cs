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

    /// <summary>Braking along the heading, m/s² (negative; 0 while it holds its speed): the estimate lets it slow to a stop.</summary>
    public float acceleration;

    /// <summary>Turn rate, degrees a second (positive turning right; 0 while it drives straight): the estimate lets it turn by up to <see cref="ConflictEstimate.MaxTurn"/>.</summary>
    public float turnRate;

    /// <summary>How sharply it has turned lately, degrees a second (0: it has driven straight): a meeting further along a bend than <see cref="ConflictEstimate.TrustedTurn"/> is not believed.</summary>
    public float bend;

    /// <summary>No live report backs the track: it takes part in no conflict.</summary>
    public bool stale;

    public ConflictTrack(string id, Vector2 position, Vector2 velocity, float heading, Footprint footprint)
    {
        this.id = id;
        this.position = position;
        this.velocity = velocity;
        this.footprint = footprint;
        stale = false;
        acceleration = 0f;
        turnRate = 0f;
        bend = 0f;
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

    /// <summary>Neither braking nor turning: it holds its velocity over the look-ahead.</summary>
    public readonly bool Steady => acceleration == 0f && turnRate == 0f && bend == 0f;

    /// <summary>Unit vector of <see cref="Heading"/>; the footprint's right is (Forward.Y, −Forward.X).</summary>
    public Vector2 Forward { readonly get; private set; }

    /// <summary>Ground velocity of a speed along a heading.</summary>
    public static Vector2 Velocity(float metresPerSecond, float heading)
    {
        var h = heading * (MathF.PI / 180f);
        return new Vector2(MathF.Sin(h), MathF.Cos(h)) * metresPerSecond;
    }
}
