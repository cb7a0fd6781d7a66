using System.Globalization;
using System.Numerics;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex;

/// <summary>One timestamped sample of a participant, already in scene coordinates.</summary>
public sealed class Frame
{
    /// <summary>Participant id: the obstacle id, or "host" for frames made from the host's GPS.</summary>
    public string? id;

    /// <summary>Timestamp as received, Unix milliseconds.</summary>
    public long ts;

    /// <summary>Heading in degrees: 0 faces north (scene +z), 90 faces east (scene +x).</summary>
    public float hea;

    /// <summary>Speed as received (km/h on the link).</summary>
    public float spd;

    public double lon;

    public double lat;

    /// <summary>The sample is a prediction of the sender rather than a measurement.</summary>
    public bool prediction;

    /// <summary>Scene position; y is filled in by the ground search.</summary>
    public Vector3 pos;

    // The ground search for this frame, made ahead on a worker; taken at most once.
    private GroundAhead? _groundAhead;

    internal void SetGroundAhead(GroundAhead ground) => _groundAhead = ground;

    /// <summary>Takes every value of <paramref name="read"/> at <paramref name="position"/>; no search made ahead.</summary>
    internal void Set(in UnplacedFrame read, Vector3 position)
    {
        id = read.Id;
        ts = read.Ts;
        hea = read.Hea;
        spd = read.Spd;
        lon = read.Lon;
        lat = read.Lat;
        prediction = read.Prediction;
        pos = position;
        _groundAhead = null;
    }

    /// <summary>Takes every value of <paramref name="other"/> (its search made ahead, which is its own, excepted); <paramref name="ownId"/> stands for an equal id.</summary>
    internal void CopyFrom(Frame other, string? ownId) =>
        Set(new UnplacedFrame(ownId is not null && string.Equals(ownId, other.id, StringComparison.Ordinal) ? ownId : other.id,
            other.ts, other.hea, other.spd, other.lon, other.lat, other.prediction, 0, 0), other.pos);

    /// <summary>
    /// Sets the height from the search made ahead when it was made for this position, this starting
    /// height and the colliders as they are now, exactly what the search would find again; false otherwise.
    /// </summary>
    internal bool TakeGroundAhead(Engine.PhysicsWorld physics, float refer)
    {
        if (_groundAhead is not { } g)
            return false;
        _groundAhead = null;
        if (g.X != pos.X || g.Z != pos.Z || BitConverter.SingleToInt32Bits(g.Refer) != BitConverter.SingleToInt32Bits(refer) || !physics.IsUnchanged(g.State))
            return false;
        pos.Y = g.Y;
        return true;
    }

    /// <summary>
    /// A frame from a V2X obstacle placed against <paramref name="offset"/> (Web Mercator metres of the
    /// map origin); the subtraction runs in double precision before narrowing.
    /// </summary>
    /// <exception cref="InvalidDataException">The position, heading or speed is not a finite number.</exception>
    public static Frame FromV2XObstacle(Obstacle obstacle, Point offset) => Unplaced(obstacle).Place(offset);

    /// <summary>
    /// The part of <see cref="FromV2XObstacle"/> that does not depend on the map origin, on any thread:
    /// the connection's worker reads its obstacles there, so the main thread only places them.
    /// </summary>
    public static UnplacedFrame Unplaced(Obstacle obstacle)
    {
        ArgumentNullException.ThrowIfNull(obstacle);
        return Unplaced(obstacle.Id, obstacle.Ts, obstacle.Lng, obstacle.Lat, obstacle.Hea, obstacle.Spd,
            string.Equals(Attrs.Get(obstacle.Attrs, "source"), "257", StringComparison.Ordinal));
    }

    /// <summary>The frame of an obstacle's values as the wire gives them (a "source" of "257": <paramref name="prediction"/>), not yet placed; any thread.</summary>
    internal static UnplacedFrame Unplaced(string id, long ts, double lng, double lat, double hea, double spd, bool prediction)
    {
        CoordUtil.LonLatToWebMercator(lng, lat, out var mx, out var my);
        return new UnplacedFrame(id, ts, (float)hea, (float)spd, lng, lat, prediction, mx, my);
    }

    /// <summary>
    /// Refuses a frame that would place its member nowhere: once a position, heading or speed is NaN
    /// or infinite, the member and a camera following it would be lost for good.
    /// </summary>
    /// <exception cref="InvalidDataException">The position, heading or speed is not a finite number.</exception>
    internal Frame CheckFinite()
    {
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z) || !float.IsFinite(hea) || !float.IsFinite(spd))
            throw new InvalidDataException($"The position, heading or speed is not a finite number: {this}");
        return this;
    }

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "Frame{{id:{0}, ts:{1}, hea:{2}, pos:({3}, {4}, {5}), spd:{6}}}",
        id, ts, hea, pos.X, pos.Y, pos.Z, spd);
}

/// <summary>
/// The values of a frame read from an obstacle, its Web Mercator position kept until it is placed
/// against the map origin: plain data, so that a report of thousands of participants is read into
/// one array rather than thousands of objects.
/// </summary>
public readonly record struct UnplacedFrame(string? Id, long Ts, float Hea, float Spd, double Lon, double Lat, bool Prediction, double MercatorX, double MercatorY)
{
    /// <summary>The position <see cref="Place"/> would give (y = 0).</summary>
    internal Vector3 PositionAt(Point offset) => new((float)(MercatorX - offset.x), 0f, (float)(MercatorY - offset.y));

    /// <summary>
    /// A new frame at its place against <paramref name="offset"/> (Web Mercator metres of the map origin),
    /// subtracted in double precision before narrowing.
    /// </summary>
    /// <exception cref="InvalidDataException">The position, heading or speed is not a finite number.</exception>
    public Frame Place(Point offset) => PlaceInto(new Frame(), offset);

    /// <summary><paramref name="target"/> made this frame, at its place as <see cref="Place"/> gives it (no search made ahead); returns it.</summary>
    /// <exception cref="InvalidDataException">The position, heading or speed is not a finite number.</exception>
    internal Frame PlaceInto(Frame target, Point offset)
    {
        target.Set(this, PositionAt(offset));
        return target.CheckFinite();
    }
}
