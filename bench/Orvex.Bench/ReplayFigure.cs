using System.Diagnostics;
using System.Globalization;
using Google.Protobuf;
using Orvex.Composition;
using Orvex.Engine;
using Orvex.Mcap;
using Orvex.Recording;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Bench;

/// <summary>
/// "replay FILE [--seeks N]": a recording replayed in the whole scene, headless. Prints
/// "replay: open_ms=… first_frame_ms=… seek_ms_p50=… seek_ms_p99=… rss_mb=…": the open (summary,
/// or the pass that recovers a file without one), the first frame from before the open to the scene
/// standing at the recording's start, N seeks (50 by default) to random times each counted until the
/// scene stands at the new time (the seek and the frame that rebuilds the scene), and the process's
/// resident memory at the end. A second line gives the seek index's pass: "replay_index: ms=… chunks=…
/// ready=… early_seek_ms=…", the last for one seek made before the index is built.
///
/// "replay-make FILE --seconds S [--vehicles N] [--compression zstd|lz4|none]": writes a synthetic
/// recording of the demo feed's shape quickly (N participants, 500 by default, reported at 10 Hz; an
/// event list every 5 s; the host's GPS at 10 Hz; about 350 KB/s uncompressed with 500, the default),
/// to measure long recordings with. Not for CI.
/// </summary>
public sealed class ReplayFigure : ICommandFigure
{
    private const long StartMs = 1_767_225_600_000;
    private const double Lon = 113.2288329;
    private const double Lat = 23.0325121;

    public string Command => "replay";

    public int Run(string[] args)
    {
        if (args is [var path, ..] && !path.StartsWith('-'))
        {
            var seeks = Option(args, "--seeks") ?? 50;
            Console.WriteLine(Measure(path, seeks, out var index));
            Console.WriteLine(index);
            return 0;
        }
        Console.Error.WriteLine("usage: replay FILE [--seeks N]   (replay-make FILE --seconds S [--vehicles N] writes a long recording to try)");
        return 2;
    }

    private static int? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
    }

    private static string Measure(string path, int seeks, out string indexLine)
    {
        var previous = ProgramHost.Current;
        new ProgramHost(new MemoryLogSink()).MakeCurrent();
        var folder = Directory.CreateTempSubdirectory("orvex-bench-replay-");
        var scene = new Scene(new ManualClock());
        try
        {
            var clock = Stopwatch.StartNew();
            var recording = LinkRecording.Load(path);
            var openMs = clock.Elapsed.TotalMilliseconds;
            var built = SceneSetup.Build(scene, new SceneConfig
            {
                V2x = new V2xEndpoint("127.0.0.1", 1),
                // Nothing listens there: the replay is measured, not the basemap.
                TileUrlTemplate = "http://127.0.0.1:1/[z]/[x]/[y].mvt",
                Grid = 1,
                CacheDirectory = Path.Combine(folder.FullName, "cache"),
                DeviceIdDirectory = folder.FullName,
                RecordingDirectory = folder.FullName,
                Replay = recording,
            });
            var replay = built.Replay!;
            scene.Tick(1 / 60f);
            replay.Pause();
            var firstFrameMs = clock.Elapsed.TotalMilliseconds;

            // One seek at once, before the index is built: its walk back is held to two minutes.
            var early = clock.Elapsed;
            replay.Seek(recording.StartNs + ((recording.EndNs - recording.StartNs) * 2 / 3));
            scene.Tick(1 / 60f);
            var earlySeekMs = (clock.Elapsed - early).TotalMilliseconds;

            // The seeks are measured with the index in place, as they run once its pass is done.
            var indexClock = Stopwatch.StartNew();
            while (replay.StateIndex is null && indexClock.Elapsed < TimeSpan.FromMinutes(10))
                scene.Tick(1 / 60f);
            indexLine = string.Create(CultureInfo.InvariantCulture,
                $"replay_index: ms={indexClock.Elapsed.TotalMilliseconds:F0} chunks={recording.Pieces.Sum(p => p.Reader.ChunkCount)} ready={replay.StateIndex is not null} early_seek_ms={earlySeekMs:F0}");

            var random = new Random(25);
            var times = new List<double>(seeks);
            for (var i = 0; i < seeks; i++)
            {
                var at = recording.StartNs + (long)(random.NextDouble() * (recording.EndNs - recording.StartNs));
                var start = clock.Elapsed;
                replay.Seek(at);
                scene.Tick(1 / 60f);
                times.Add((clock.Elapsed - start).TotalMilliseconds);
            }
            times.Sort();
            GC.Collect();
            var rssMb = Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
            return string.Create(CultureInfo.InvariantCulture,
                $"replay: open_ms={openMs:F1} first_frame_ms={firstFrameMs:F0} seek_ms_p50={times[times.Count / 2]:F1} seek_ms_p99={times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))]:F1} rss_mb={rssMb:F0}");
        }
        finally
        {
            scene.Shutdown();
            previous.MakeCurrent();
            folder.Delete(recursive: true);
        }
    }

    /// <summary>"replay-make": the synthetic recording.</summary>
    public sealed class Make : ICommandFigure
    {
        public string Command => "replay-make";

        public int Run(string[] args)
        {
            if (args is not [var path, ..] || path.StartsWith('-') || Option(args, "--seconds") is not { } seconds)
            {
                Console.Error.WriteLine("usage: replay-make FILE --seconds S [--vehicles N] [--compression zstd|lz4|none]");
                return 2;
            }
            var vehicles = Option(args, "--vehicles") ?? 500;
            var at = Array.IndexOf(args, "--compression");
            var compression = at >= 0 && at + 1 < args.Length ? args[at + 1] : "none";
            compression = compression == "none" ? ChunkCodec.None : compression;
            if (!ChunkCodec.IsSupported(compression))
            {
                Console.Error.WriteLine($"replay-make: --compression: expected zstd, lz4 or none, got '{compression}'.");
                return 2;
            }
            var clock = Stopwatch.StartNew();
            var bytes = Write(path, seconds, vehicles, compression);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replay-make: seconds={seconds} vehicles={vehicles} compression={(compression.Length == 0 ? "none" : compression)} size_mb={bytes / (1024.0 * 1024.0):F0} ms={clock.Elapsed.TotalMilliseconds:F0}"));
            return 0;
        }

        private static ulong Write(string path, int seconds, int vehicles, string compression)
        {
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 20);
            using var w = new McapWriter(stream, LinkSchema.Library, compression: compression);
            var schema = w.AddSchema(LinkSchema.MessageName, LinkSchema.ProtobufEncoding, LinkSchema.DescriptorSet());
            var packets = w.AddChannel(schema, LinkSchema.PacketTopic, LinkSchema.ProtobufEncoding);
            var host = w.AddChannel(0, LinkSchema.HostTopic, LinkSchema.JsonEncoding);
            var random = new Random(7);
            // Each participant drives around a circle of its own at its own speed.
            var tracks = Enumerable.Range(0, vehicles).Select(i => (
                Id: $"veh-{i:D5}",
                Plate: $"粤A{i:D5}",
                Type: ((i % 7) + 1).ToString(CultureInfo.InvariantCulture),
                Radius: 0.002 + (random.NextDouble() * 0.01),
                Speed: 5 + (random.NextDouble() * 10),
                Phase: random.NextDouble() * Math.Tau)).ToArray();
            void Packet(long ms, MessageBody body)
            {
                var ns = (ulong)ms * 1_000_000UL;
                w.WriteMessage(packets, ns, ns, body.ToByteArray());
            }
            void Host(long ms, string json)
            {
                var ns = (ulong)ms * 1_000_000UL;
                w.WriteMessage(host, ns, ns, System.Text.Encoding.UTF8.GetBytes(json));
            }
            Host(StartMs, """{"topic":"set_map_view_mode","value":"follow_gps"}""");
            var steps = seconds * 10;
            for (var step = 0; step < steps; step++)
            {
                var ms = StartMs + (step * 100L);
                var time = step / 10.0;
                if (step % 50 == 0)
                {
                    var events = new EventResponse { Repts = ms };
                    for (var e = 0; e < 4; e++)
                    {
                        events.EventInfo.Add(new EventResponse.Types.EventInfo
                        {
                            Id = $"ev-{(step / 3000) + e}",
                            EventType = ((e % 5) + 1).ToString(CultureInfo.InvariantCulture),
                            EventName = "event",
                            Lng = Lon + (e * 0.001),
                            Lat = Lat,
                            StartTime = "0",
                            Stake = "",
                            Status = "",
                        });
                    }
                    Packet(ms, new MessageBody { Tag = "4", EventResponse = events });
                }
                var response = new VehicleResponse { Repts = ms };
                foreach (var t in tracks)
                {
                    var angle = t.Phase + (time * t.Speed / (t.Radius * 111_000));
                    response.Obstacle.Add(new Obstacle
                    {
                        Id = t.Id,
                        Type = t.Type,
                        Ts = ms,
                        Plate = t.Plate,
                        Lng = Lon + (t.Radius * Math.Cos(angle)),
                        Lat = Lat + (t.Radius * Math.Sin(angle)),
                        Hea = (angle * 180 / Math.PI) % 360,
                        Spd = t.Speed * 3.6,
                    });
                }
                Packet(ms + 3, new MessageBody { Tag = "3", VehicleResponse = response });
                Host(ms + 5, string.Create(CultureInfo.InvariantCulture,
                    $$"""{"topic":"update_gps","lon":{{Lon + (0.001 * Math.Cos(time / 60))}},"lat":{{Lat + (0.001 * Math.Sin(time / 60))}},"hea":0,"spd":10}"""));
            }
            w.Finish();
            return w.Position;
        }
    }
}
