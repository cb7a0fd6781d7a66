using System.Diagnostics;
using System.Numerics;

namespace Orvex.Bench;

/// <summary>
/// Main-thread cost of the conflict estimate: 3,000 participants driving both ways along a street grid
/// (streets every 80 m across a 2 km square, two lanes each way, each lane at its own pace and one
/// participant in ten faster), the host among them; every frame the
/// grid pairs them, every pair is estimated and the thresholds applied. One thread, 60 frames a second
/// of movement.
/// </summary>
public sealed class ConflictsFigure : ICommandFigure
{
    private const int Participants = 3000;
    private const float Side = 2000f;
    private const float Spacing = 80f;
    private const float FrameSeconds = 1f / 60f;

    public string Command => "conflicts";

    public int Run(string[] args)
    {
        var rng = new Random(19);
        var streets = (int)(Side / Spacing);
        var tracks = new ConflictTrack[Participants];
        var start = new Vector2[Participants];
        var footprints = new[]
        {
            new Footprint(Vector2.Zero, new Vector2(0.9f, 2.3f)),
            new Footprint(new Vector2(0, -0.2f), new Vector2(1.25f, 4.8f)),
            new Footprint(Vector2.Zero, new Vector2(0.35f, 1.0f)),
        };
        for (var i = 0; i < Participants; i++)
        {
            // Half run east-west, half north-south; each lane keeps to one direction.
            var eastWest = i % 2 == 0;
            var lane = rng.Next(4);
            var heading = (eastWest ? 90f : 0f) + (lane < 2 ? 0f : 180f);
            var offset = (lane - 1.5f) * 3.2f;
            var street = rng.Next(streets) * Spacing + offset;
            var along = (float)rng.NextDouble() * Side;
            start[i] = eastWest ? new Vector2(along, street) : new Vector2(street, along);
            // Each lane has its pace; one in ten runs faster and catches up with those ahead.
            var speed = 8f + 2f * lane + (rng.NextDouble() < 0.1 ? 3f : 0f);
            tracks[i] = new ConflictTrack($"p{i}", start[i], ConflictTrack.Velocity(speed, heading), heading, footprints[i % footprints.Length]);
        }

        var finder = new ConflictFinder();
        var selection = new ConflictSelection();
        var frame = 0;
        var pairs = 0L;
        void Step()
        {
            var t = frame++ * FrameSeconds;
            for (var i = 0; i < tracks.Length; i++)
            {
                var p = start[i] + tracks[i].velocity * t;
                tracks[i].position = new Vector2(Wrap(p.X), Wrap(p.Y));
            }
            var found = finder.Find(tracks, 0);
            selection.Update(found, tracks, t);
            pairs += found.Count;
        }

        for (var i = 0; i < 300; i++)
            Step();
        pairs = 0;
        const int measured = 1200;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < measured; i++)
            Step();
        var ms = sw.Elapsed.TotalMilliseconds / measured;
        Console.WriteLine(FormattableString.Invariant($"conflicts: participants={Participants} pairs={pairs / measured} ms_per_frame={ms:F3}"));
        return 0;
    }

    private static float Wrap(float x) => ((x % Side) + Side) % Side;
}
