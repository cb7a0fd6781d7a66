using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Orvex.Composition;
using Orvex.Engine;
using Orvex.VectorMap;
using Orvex.VectorMap.Mvt;
using Tiles3D;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;
using Tile = Orvex.VectorMap.Tile;

namespace Orvex.Fuzz;

/// <summary>
/// One kind of outside input the system takes, run the way the system runs it. <see cref="Run"/>
/// returns the failure when the input made the code fail in a way it does not document (any
/// exception other than the input's documented format error, or a broken state afterwards); a
/// refused input is a success. Shared by the fuzz command and the test that replays the inputs that
/// once found faults.
/// </summary>
public interface IFuzzTarget
{
    string Name { get; }

    /// <summary>Well-formed inputs to start mutating from, from the fixture folder (../shared/fixtures).</summary>
    IReadOnlyList<byte[]> Seeds(string fixtures);

    /// <summary>Runs one input; the undocumented failure it caused, or null.</summary>
    Exception? Run(byte[] input);
}

public static class FuzzTargets
{
    public static IReadOnlyList<IFuzzTarget> All { get; } =
        [new PacketsTarget(), new VectorTileTarget(), new B3dmTarget(), new HostTarget()];

    public static IFuzzTarget? Find(string name) => All.FirstOrDefault(t => t.Name == name);
}

/// <summary>
/// The V2X stream: the bytes are fed to the packet cutter in chunks of varied sizes (as reads
/// arrive), every cut payload decoded as a message body. Documented: a length field out of range
/// (InvalidDataException), a payload that is not a message (InvalidProtocolBufferException).
/// </summary>
public sealed class PacketsTarget : IFuzzTarget
{
    public string Name => "packets";

    public IReadOnlyList<byte[]> Seeds(string fixtures)
    {
        var vehicles = new VehicleResponse { Repts = 1738921219544, Dvcid = "G0094440051WJ0004" };
        for (var i = 0; i < 3; i++)
        {
            vehicles.Obstacle.Add(new Obstacle
            {
                Id = "G00944400510" + i, Type = "3", Ts = 1738921219541 + i, Plate = "粤A1234" + i, Pcolor = "1", Vcolor = "2",
                Lng = 113.2287018 + i * 1e-4, Lat = 23.0329687, Alt = 9.1, Hea = 90 * i, Spd = 30, Lane = "1",
            });
        }
        var events = new EventResponse { Repts = 1738921219544 };
        events.EventInfo.Add(new EventResponse.Types.EventInfo
        {
            Id = "e1", EventType = "1", EventName = "事故", StartTime = "2025-02-07 17:40:07", Lng = 113.2287, Lat = 23.033, Stake = "K1+200", Status = "1",
        });
        MessageBody[] bodies =
        [
            new() { Tag = "3", VehicleResponse = vehicles },
            new() { Tag = "4", EventResponse = events },
            new() { Tag = "5", AuthResponse = new AuthResponse { Code = 0, Msg = "ok" } },
            new() { Tag = "7", PongResponse = new PongResponse { Ts = 1738921219544 } },
        ];
        var stream = bodies.SelectMany(b => BufferUtil.Frame(b.ToByteArray())).ToArray();
        return [stream, BufferUtil.Frame(bodies[0].ToByteArray())];
    }

    public Exception? Run(byte[] input)
    {
        // Chunk sizes from the input itself, so a replay cuts the same way.
        var cutter = new PacketCutter(maxPacketLength: 1 << 20);
        var offset = 0;
        var step = 1;
        try
        {
            while (offset < input.Length)
            {
                step = 1 + (input[offset] * 7 + step * 13) % 97;
                var n = Math.Min(step, input.Length - offset);
                cutter.Append(input.AsSpan(offset, n));
                offset += n;
                while (TryCut(cutter, out var payload))
                {
                    try
                    {
                        _ = MessageBody.Parser.ParseFrom(payload);
                    }
                    catch (InvalidProtocolBufferException)
                    {
                    }
                }
            }
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    private static bool TryCut(PacketCutter cutter, [NotNullWhen(true)] out byte[]? payload)
    {
        try
        {
            return cutter.TryCut(out payload);
        }
        catch (InvalidDataException)
        {
            // The connection ends here; a new one starts with an empty cutter.
            cutter.Clear();
            payload = null;
            return false;
        }
    }
}

/// <summary>
/// A vector tile as a tile's worker takes it: decode with validation, then every layer's geometry
/// within the default work budget. Documented: VectorTileFormatException for a bad tile, the budget
/// running out (the tile is dropped).
/// </summary>
public sealed class VectorTileTarget : IFuzzTarget
{
    private static readonly TileAddress Address = new(5238, 12661, 15);
    private readonly TileBuilder _frame = TileBuilder.For(Address);

    public string Name => "vectortile";

    public IReadOnlyList<byte[]> Seeds(string fixtures) =>
        Directory.GetFiles(Path.Combine(fixtures, "mvt"), "*.mvt", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(File.ReadAllBytes)
            .Where(b => b.Length < 100_000)
            .ToList();

    public Exception? Run(byte[] input)
    {
        try
        {
            VectorTile decoded;
            try
            {
                decoded = VectorTile.Decode(input, validate: true);
            }
            catch (VectorTileFormatException)
            {
                return null;
            }
            var build = new TileBuildInput("15/5238/12661", _frame.Center, _frame.Bounds, new LayerMaterials(null, null, null, null), input, null);
            foreach (var layer in TileBuilder.BuildLayers(build, decoded, new TileBuildBudget(TileBuildBudget.DefaultPoints, CancellationToken.None)))
            {
                foreach (var mesh in layer.Meshes)
                {
                    if (mesh.Triangles.Any(t => (uint)t >= (uint)mesh.Vertices.Length))
                        return new InvalidOperationException($"Layer {layer.Name}: a triangle index runs past its {mesh.Vertices.Length} vertices.");
                }
            }
            return null;
        }
        catch (TileBudgetExceededException)
        {
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }
}

/// <summary>
/// A b3dm file as the loader reads it on its worker: header, tables, GLB. Documented:
/// InvalidDataException (which the content turns into its own format error naming the file).
/// </summary>
public sealed class B3dmTarget : IFuzzTarget
{
    public string Name => "b3dm";

    public IReadOnlyList<byte[]> Seeds(string fixtures) =>
        Directory.GetFiles(Path.Combine(fixtures, "3dtiles"), "*.b3dm", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(File.ReadAllBytes)
            .Where(b => b.Length < 2_000_000)
            .ToList();

    public Exception? Run(byte[] input)
    {
        try
        {
            var (start, length) = B3DM.ReadHeader(input, out _);
            _ = GltfReader.Read(new ArraySegment<byte>(input, start, length - start), CancellationToken.None);
            return null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }
}

/// <summary>
/// Host message texts, one per line, through the bridge of a fresh whole scene (camera, origin manager,
/// debug panel, link controller), a frame after each. Unexpected: a handler failure with a trace (a
/// refusal is one line), a frame that fails, or a camera left at a place that is not a number, from
/// which no later message could bring the map back.
/// </summary>
public sealed class HostTarget : IFuzzTarget
{
    private readonly MemoryLogSink _log = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("orvex-fuzz-host-").FullName;

    public string Name => "host";

    public IReadOnlyList<byte[]> Seeds(string fixtures)
    {
        string[] messages =
        [
            """{"topic":"set_map_view_mode","value":"follow_gps"}""",
            """{"topic":"set_map_view_mode","value":"free"}""",
            """{"topic":"set_free_value","distance":300}""",
            """{"topic":"set_follow_value","distance":200,"angle":45}""",
            """{"topic":"set_map_origin","lon":113.2288329,"lat":23.0325121}""",
            """{"topic":"update_gps","lon":113.2288329,"lat":23.0325121,"hea":90,"spd":12}""",
            """{"topic":"set_debug_button_visible","value":true}""",
            """{"topic":"manual_connect_tcp"}""",
        ];
        // Each seed a short session: one message, or a few in a row.
        var seeds = messages.Select(m => Encoding.UTF8.GetBytes(m)).ToList();
        for (var i = 0; i < messages.Length; i++)
            seeds.Add(Encoding.UTF8.GetBytes(string.Join('\n', messages[i], messages[(i + 3) % messages.Length], messages[(i + 5) % messages.Length])));
        return seeds;
    }

    public Exception? Run(byte[] input)
    {
        var previous = ProgramHost.Current;
        new ProgramHost(_log).MakeCurrent();
        var scene = new Scene(new ManualClock());
        try
        {
            // No services: nothing leaves the process; every component with a host topic is there.
            SceneSetup.Build(scene, new SceneConfig { CacheDirectory = Path.Combine(_dir, "cache"), DeviceIdDirectory = _dir });
            scene.Tick(1f / 30);
            var platform = Platform.Instance();
            _log.Clear();
            foreach (var line in Encoding.UTF8.GetString(input).Split('\n'))
            {
                platform.Message(line);
                scene.Tick(1f / 30);
                var bad = _log.Errors.FirstOrDefault(l => l.Contains("\n   at ", StringComparison.Ordinal) || l.StartsWith("[Scene]", StringComparison.Ordinal));
                if (bad is not null)
                    return new InvalidOperationException(bad);
                var camera = scene.MainCamera!.Transform.Position;
                if (!(float.IsFinite(camera.X) && float.IsFinite(camera.Y) && float.IsFinite(camera.Z)))
                    return new InvalidOperationException($"The camera is at {camera} after {line}");
            }
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
        finally
        {
            scene.Shutdown();
            previous.MakeCurrent();
        }
    }
}
