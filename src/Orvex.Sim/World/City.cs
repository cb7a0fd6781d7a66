namespace Orvex.Sim.World;

/// <summary>A building: a footprint (exterior ring first, then courtyards), raised from <see cref="MinHeight"/> to <see cref="Height"/>.</summary>
public sealed record Building(P2[][] Rings, double Height, double MinHeight, string Kind);

/// <summary>A flat area of the map: a park, a lake, a plaza. Rings as in <see cref="Building"/>.</summary>
public sealed record Area(P2[][] Rings, string Class);

/// <summary>The river: a band of water running west to east along a gentle curve.</summary>
public sealed record River(double CentreY, double Amplitude, double Wavelength, double HalfWidth)
{
    /// <summary>Height of the bridge decks above the water, metres.</summary>
    public const double DeckHeight = 9;

    /// <summary>Length of the ramps that lift a road from the bank to the deck, metres.</summary>
    public const double RampLength = 130;

    /// <summary>How far the flat deck reaches past each bank, metres.</summary>
    public const double DeckOverhang = 25;

    public double CentreAt(double x) => CentreY + Amplitude * Math.Sin(x / Wavelength * 2 * Math.PI);

    /// <summary>Half the north-south extent of land a bridge needs (water, deck overhang, ramp).</summary>
    public double BridgeReach => HalfWidth + DeckOverhang + RampLength;

    /// <summary>The deck height profile of a road crossing the river at <paramref name="p"/>: full height over the
    /// water and a little beyond, easing down the ramps to 0 at <see cref="BridgeReach"/> from the centre line.</summary>
    public double DeckProfile(P2 p)
    {
        var d = Math.Abs(p.Y - CentreAt(p.X));
        var flat = HalfWidth + DeckOverhang;
        if (d <= flat)
            return DeckHeight;
        var t = Math.Clamp(1 - (d - flat) / RampLength, 0, 1);
        return DeckHeight * t * t * (3 - 2 * t);
    }

    public bool IsWater(P2 p) => Math.Abs(p.Y - CentreAt(p.X)) < HalfWidth;
}

/// <summary>Where the road works are: a stretch of the outer lane of one road, closed by cones.</summary>
public sealed record WorkZone(int EdgeId, bool Forward, double Start, double End);

/// <summary>
/// The generated demo city: road network, buildings, water, green land, in world metres around an origin
/// (see <see cref="WorldFrame"/>). Immutable once generated; safe to read from any thread.
/// </summary>
public sealed class City
{
    public const int Zoom = 15;

    internal City(int seed, WorldFrame frame, (int X0, int Y0, int X1, int Y1) tiles, P2 min, P2 max, RoadGraph roads,
        List<Building> buildings, List<Area> water, List<Area> landuse, List<Area> roadAreas, River river,
        P2 roundaboutCentre, WorkZone workZone)
    {
        Seed = seed;
        Frame = frame;
        Tiles = tiles;
        Min = min;
        Max = max;
        Roads = roads;
        Buildings = buildings;
        Water = water;
        Landuse = landuse;
        RoadAreas = roadAreas;
        River = river;
        RoundaboutCentre = roundaboutCentre;
        WorkZone = workZone;
    }

    public int Seed { get; }
    public WorldFrame Frame { get; }

    /// <summary>The zoom-15 tiles the city covers: columns X0..X1 and rows Y0..Y1, inclusive.</summary>
    public (int X0, int Y0, int X1, int Y1) Tiles { get; }

    /// <summary>South-west and north-east corners of the city, world metres.</summary>
    public P2 Min { get; }
    public P2 Max { get; }

    public RoadGraph Roads { get; }
    public IReadOnlyList<Building> Buildings { get; }
    public IReadOnlyList<Area> Water { get; }
    public IReadOnlyList<Area> Landuse { get; }

    /// <summary>Paved areas of the road layer (a plaza, a car park).</summary>
    public IReadOnlyList<Area> RoadAreas { get; }

    public River River { get; }
    public P2 RoundaboutCentre { get; }
    public WorkZone WorkZone { get; }

    public bool ContainsTile(int x, int y) => x >= Tiles.X0 && x <= Tiles.X1 && y >= Tiles.Y0 && y <= Tiles.Y1;

    /// <summary>Height of the road surface of <paramref name="edge"/> at <paramref name="p"/> (0 off bridges).</summary>
    public double DeckHeight(RoadEdge edge, P2 p) => edge.Bridge ? River.DeckProfile(p) : 0;

    /// <summary>Generates the city for a seed around an origin (WGS-84 degrees). Deterministic.</summary>
    public static City Generate(int seed, LonLat origin, int tilesAcross = 13) =>
        new CityGenerator(seed, origin, tilesAcross).Generate();
}
