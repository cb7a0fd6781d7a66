using Google.Protobuf;
using Orvex.Composition;
using Orvex.Mcap;
using Orvex.Recording;
using static Orvex.Tests.Recording.RecordingFixture;

namespace Orvex.Tests.Recording;

/// <summary>How recordings are written: compression, the session's metadata, pieces and the free-disk floor.</summary>
public sealed class RecordingPiecesTests : IDisposable
{
    private const int TimeoutMs = 10_000;

    private readonly string _folder = Directory.CreateTempSubdirectory("orvex-pieces-").FullName;
    private readonly Orvex.Engine.MemoryLogSink _log = new();

    public RecordingPiecesTests() => new ProgramHost(_log).MakeCurrent();

    public void Dispose()
    {
        Directory.Delete(_folder, true);
    }

    private static byte[] Vehicles(int i) => new global::V2X.MessageBody
    {
        Tag = "3",
        VehicleResponse = new global::V2X.VehicleResponse { Repts = StartMs + i },
    }.ToByteArray();

    [Theory]
    [InlineData("zstd")]
    [InlineData("lz4")]
    [InlineData("")]
    public async Task Chunks_are_written_in_the_compression_asked_for_and_read_back_unchanged(string compression)
    {
        var path = Path.Combine(_folder, "c.mcap");
        var recorder = SessionRecorder.Start(path, TimeSpan.Zero, settings: new RecordingSettings { Compression = compression });
        var payloads = Enumerable.Range(0, 200).Select(i => Vehicles(i).Concat(new byte[500]).ToArray()).ToList();
        for (var i = 0; i < payloads.Count; i++)
            recorder.RecordPacket(StartMs + (i * 100), payloads[i]);
        await recorder.Stop().WaitAsync(TimeSpan.FromMilliseconds(TimeoutMs));

        var file = McapReader.Read(File.ReadAllBytes(path));
        Assert.True(file.IsComplete, file.EndNote);
        Assert.All(file.ChunkIndexes, c => Assert.Equal(compression, c.Compression));
        var packets = file.Channels.Values.Single(c => c.Topic == LinkSchema.PacketTopic).Id;
        Assert.Equal(payloads, file.Messages.Where(m => m.ChannelId == packets).Select(m => m.Data.ToArray()));
        var stored = file.ChunkIndexes.Sum(c => (long)c.CompressedSize);
        var records = file.ChunkIndexes.Sum(c => (long)c.UncompressedSize);
        if (compression.Length > 0)
            Assert.True(stored * 5 < records, $"{compression}: {stored} of {records} bytes");
        else
            Assert.Equal(records, stored);
    }

    [Fact]
    public async Task The_session_is_kept_in_the_file_with_every_key_masked_and_comes_back_without_them()
    {
        var session = ServiceResolver.SessionOf(
            new ServiceSettings
            {
                TileUrlTemplate = "https://maps.example/[z]/[x]/[y].mvt?key=SECRET1&style=day",
                TilesetUrl = "https://user:SECRET2@models.example/list?directory=/tileset.json&ak=SECRET3&sk=SECRET4&access_token=SECRET5",
                ModelServiceUrl = "https://models.example/list",
                Origin = new LonLat(113.5, 23.25),
                HostPlate = "粤B·12345",
                Level = 16,
            },
            null);
        var path = Path.Combine(_folder, "s.mcap");
        var recorder = SessionRecorder.Start(path, TimeSpan.Zero, settings: new RecordingSettings { Session = session });
        recorder.RecordPacket(StartMs, Vehicles(0));
        await recorder.Stop().WaitAsync(TimeSpan.FromMilliseconds(TimeoutMs));

        var bytes = File.ReadAllBytes(path);
        foreach (var secret in (string[])["SECRET1", "SECRET2", "SECRET3", "SECRET4", "SECRET5"])
            Assert.DoesNotContain(secret, System.Text.Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
        var kept = RecordingMarks.SessionOf(LinkRecording.Open(bytes))!;
        Assert.Equal("https://maps.example/[z]/[x]/[y].mvt?key=***&style=day", kept.Tiles);
        Assert.Equal("https://***@models.example/list?directory=/tileset.json&ak=***&sk=***&access_token=***", kept.Tileset);
        Assert.Equal((false, (int?)16, "粤B·12345", SessionInfo.ProgramVersion), (kept.Demo, kept.Level, kept.HostPlate, kept.Version));
        Assert.Equal(new LonLat(113.5, 23.25), kept.Origin);

        // Replayed with no options: that map, with the masked values left out and said so.
        var notes = new List<string>();
        var restored = SessionRestore.Apply(new ServiceSettings(), kept, notes);
        Assert.Equal("https://maps.example/[z]/[x]/[y].mvt?style=day", restored.TileUrlTemplate);
        Assert.Equal("https://models.example/list?directory=/tileset.json", restored.TilesetUrl);
        Assert.Equal("https://models.example/list", restored.ModelServiceUrl);
        Assert.False(restored.NeedsDemo);
        Assert.Equal((16, "粤B·12345"), (restored.Level, restored.HostPlate));
        Assert.Equal(2, notes.Count);
        Assert.All(notes, n => Assert.DoesNotContain("***", n, StringComparison.Ordinal));
    }

    public static TheoryData<string, ServiceSettings, SessionInfo, string> Restores => new()
    {
        {
            "the demo world with its seed and vehicles",
            new ServiceSettings(),
            new SessionInfo { Demo = true, Seed = 7, Vehicles = 900, Level = 15, Grid = 7 },
            "demo seed=7 vehicles=900 tiles=none"
        },
        {
            "a given seed wins",
            new ServiceSettings { Seed = 3, Given = new HashSet<string> { "--seed" } },
            new SessionInfo { Demo = true, Seed = 7, Vehicles = 900 },
            "demo seed=3 vehicles=900 tiles=none"
        },
        {
            "given tiles win, and a demo session adds no demo world under them",
            new ServiceSettings { TileUrlTemplate = "http://mine/[z]/[x]/[y].mvt", Given = new HashSet<string> { "--tiles" } },
            new SessionInfo { Demo = true, Seed = 7 },
            "real seed=1 vehicles= tiles=http://mine/[z]/[x]/[y].mvt"
        },
        {
            "the recorded tiles when none are given",
            new ServiceSettings(),
            new SessionInfo { Tiles = "http://theirs/[z]/[x]/[y].mvt", V2x = "10.0.0.5:31212" },
            "real seed=1 vehicles= tiles=http://theirs/[z]/[x]/[y].mvt"
        },
        {
            "given tiles over recorded ones",
            new ServiceSettings { TileUrlTemplate = "http://mine/[z]/[x]/[y].mvt", Given = new HashSet<string> { "--tiles" } },
            new SessionInfo { Tiles = "http://theirs/[z]/[x]/[y].mvt" },
            "real seed=1 vehicles= tiles=http://mine/[z]/[x]/[y].mvt"
        },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void A_replay_takes_from_the_session_what_the_command_line_leaves_out(string what, ServiceSettings given, SessionInfo session, string expected)
    {
        var s = SessionRestore.Apply(given, session, []);
        Assert.True(
            expected == $"{(s.NeedsDemo ? "demo" : "real")} seed={s.Seed} vehicles={s.Vehicles} tiles={s.TileUrlTemplate ?? "none"}",
            $"{what}: {(s.NeedsDemo ? "demo" : "real")} seed={s.Seed} vehicles={s.Vehicles} tiles={s.TileUrlTemplate ?? "none"}");
    }

    [Fact]
    public async Task A_split_recording_closes_each_piece_whole_and_indexed_and_goes_on_in_the_next()
    {
        var path = Path.Combine(_folder, "long.mcap");
        // An older, longer session under the same name is replaced whole.
        Directory.CreateDirectory(Path.Combine(_folder, "long"));
        File.WriteAllText(Path.Combine(_folder, "long", "long-0002.mcap"), "older");
        File.WriteAllText(Path.Combine(_folder, "long", "long-0004.mcap"), "older");
        var recorder = SessionRecorder.Start(path, TimeSpan.Zero, settings: new RecordingSettings
        {
            Split = new RecordingSplit(null, TimeSpan.FromSeconds(2)),
            Session = new SessionInfo { Demo = true, Seed = 1 },
        });
        for (var i = 0; i < 50; i++)
        {
            // The event list once a second, E1 on it throughout.
            if (i % 10 == 0)
                recorder.RecordPacket(StartMs + (i * 100), Events("E1").ToByteArray());
            recorder.RecordPacket(StartMs + (i * 100), Vehicles(i));
            // The host's position between the reports, as a live session has it: a piece's last
            // message is one of these, later than the last packet the marks were found from.
            recorder.RecordHostMessage(StartMs + (i * 100) + 50, """{"topic":"update_gps"}""");
        }
        await recorder.Stop().WaitAsync(TimeSpan.FromMilliseconds(TimeoutMs));

        var folder = Path.Combine(_folder, "long");
        Assert.Equal(["long-0001.mcap", "long-0002.mcap", "long-0003.mcap"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.False(File.Exists(path));
        Assert.Equal(3, recorder.Pieces);
        var pieces = Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(f => LinkRecording.Open(File.ReadAllBytes(f))).ToList();
        Assert.All(pieces, p => Assert.Null(p.EndNote));
        Assert.All(pieces, p => Assert.True(RecordingMarks.SessionOf(p)?.Demo));
        // Every message once, in order, across the pieces; each piece's event mark ends with it.
        Assert.Equal(105, pieces.Sum(p => p.MessageCount));
        Assert.Equal([(0L, 1950L), (2000L, 3950L), (4000L, 4950L)], pieces.Select(p => ((p.StartNs - Ns(0)) / 1_000_000, (p.EndNs - Ns(0)) / 1_000_000)));
        Assert.Equal([("E1", 0L, 1950L)], RecordingMarks.Indexed(pieces[0])!.Select(m => (m.Subject!, (m.StartNs - Ns(0)) / 1_000_000, (m.EndNs - Ns(0)) / 1_000_000)));
        // The next piece begins it again at its own first instant.
        Assert.Equal([("E1", 2000L, 3950L)], RecordingMarks.Indexed(pieces[1])!.Select(m => (m.Subject!, (m.StartNs - Ns(0)) / 1_000_000, (m.EndNs - Ns(0)) / 1_000_000)));
        Assert.Single(_log.Infos, l => l.Contains("in 3 pieces", StringComparison.Ordinal));

        // Played as one timeline, the event that ran across the pieces is one mark again.
        using var session = LinkRecording.Load(folder);
        Assert.Equal([("E1", 0L, 4900L)], RecordingMarks.Indexed(session)!.Select(m => (m.Subject!, (m.StartNs - Ns(0)) / 1_000_000, (m.EndNs - Ns(0)) / 1_000_000)));
        Assert.EndsWith("marks=1 events=1 conflicts=0 gaps=0", RecordingInfo.Read(folder).Line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Under_the_free_disk_floor_the_recording_stops_finishes_its_file_and_says_so_once()
    {
        long free = 2L << 30;
        var path = Path.Combine(_folder, "floor.mcap");
        var recorder = SessionRecorder.Start(path, TimeSpan.Zero, settings: new RecordingSettings
        {
            MinFreeBytes = 1L << 30,
            FreeBytes = _ => Interlocked.Read(ref free),
            FreeBytesInterval = TimeSpan.Zero,
        });
        using var written = new ManualResetEventSlim();
        recorder.ChunkWritten += written.Set;
        recorder.RecordPacket(StartMs, Vehicles(0));
        Assert.True(written.Wait(TimeoutMs), "the writer did not write its chunk");

        Interlocked.Exchange(ref free, 512L << 20);
        recorder.RecordPacket(StartMs + 100, Vehicles(1));
        await recorder.Finished.WaitAsync(TimeSpan.FromMilliseconds(TimeoutMs));

        Assert.Equal("the disk has 512 MiB free, under the floor of 1024 MiB", recorder.Failure?.Message);
        var file = McapReader.Read(File.ReadAllBytes(path));
        Assert.True(file.IsComplete, file.EndNote);
        Assert.Single(_log.Errors, l => l.Contains("free, under the floor", StringComparison.Ordinal));
        // Nothing is taken after the stop.
        var count = file.Messages.Count;
        recorder.RecordPacket(StartMs + 1_000_000, Vehicles(0));
        Assert.Equal(count, McapReader.Read(File.ReadAllBytes(path)).Messages.Count);
    }

    [Fact]
    public async Task A_recording_started_under_the_floor_finishes_at_once()
    {
        var path = Path.Combine(_folder, "full.mcap");
        var recorder = SessionRecorder.Start(path, TimeSpan.Zero, settings: new RecordingSettings { FreeBytes = _ => 10 << 20 });
        await recorder.Finished.WaitAsync(TimeSpan.FromMilliseconds(TimeoutMs));
        Assert.Contains("under the floor", recorder.Failure?.Message, StringComparison.Ordinal);
        Assert.True(McapReader.Read(File.ReadAllBytes(path)).IsComplete);
    }

    [Theory]
    [InlineData("10", null, 600.0)]
    [InlineData("2.5", null, 150.0)]
    [InlineData("500MB", 500L << 20, null)]
    [InlineData(" 64mb ", 64L << 20, null)]
    [InlineData("0", null, null)]
    [InlineData("MB", null, null)]
    [InlineData("-5", null, null)]
    [InlineData("1GB", null, null)]
    public void A_split_reads_as_minutes_or_MiB(string text, long? bytes, double? seconds)
    {
        var split = RecordingSplit.Parse(text);
        Assert.Equal((bytes, seconds), (split?.Bytes, split?.Duration?.TotalSeconds));
    }
}
