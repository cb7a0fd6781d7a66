namespace Orvex.Sim.World;

/// <summary>
/// A small deterministic random generator (SplitMix64). The world must come out the same for a seed on
/// every machine and runtime version, which <see cref="System.Random"/> does not promise.
/// </summary>
public struct Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed;

    /// <summary>A generator for one named part of the world (a cell, a vehicle), independent of the others.</summary>
    public static Rng For(int seed, int a, int b = 0, int c = 0)
    {
        var h = Mix((ulong)(uint)seed * 0x9E3779B97F4A7C15UL);
        h = Mix(h ^ (ulong)(uint)a);
        h = Mix(h ^ ((ulong)(uint)b << 21));
        h = Mix(h ^ ((ulong)(uint)c << 42));
        return new Rng(h);
    }

    public ulong NextULong()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return Mix(_state);
    }

    /// <summary>A double in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double Range(double min, double max) => min + (max - min) * Next();

    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => min + (int)(Next() * (max - min));

    public bool Chance(double probability) => Next() < probability;

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
