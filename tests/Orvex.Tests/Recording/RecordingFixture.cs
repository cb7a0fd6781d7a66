using System.Globalization;
using Google.Protobuf;
using Orvex.Mcap;
using Orvex.Recording;
using V2X;
using EventInfo = V2X.EventResponse.Types.EventInfo;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Tests.Recording;

/// <summary>
/// A small recorded session written with the writer, as the recorder lays it out: 10 s of vehicle
/// responses at 10 Hz (participant A always, moving east; B only in the first 3 s), an event list
/// at 0 s ([E1]) and at 5 s ([E2]), and host messages at 0.5 s (GPS) and 1 s (follow view); at its end
/// the marks' index (E1 from 0 s to 5 s, E2 from 5 s to the end), unless left out.
/// </summary>
internal static class RecordingFixture
{
    public const long StartMs = 1_700_000_000_000;
    public const double Lon = 113.2288329;
    public const double Lat = 23.0325121;

    /// <summary>
    /// Rounds to a whole millisecond before scaling, so binary fractions leave no stray
    /// nanoseconds: 2.05 gives StartMs + 2050 ms, times 1,000,000.
    /// </summary>
    public static long Ns(double seconds) => (StartMs + (long)Math.Round(seconds * 1000)) * 1_000_000;

    /// <summary>
    /// A gains 1e-5 degrees per report, so 2.0 s is report 20 at Lon + 0.0002. Pass multiples of
    /// 0.1 s, as other times round to a neighbouring report.
    /// </summary>
    public static double LonOfAAt(double seconds) => Lon + 1e-5 * Math.Round(seconds * 10);

    public static byte[] Bytes(bool index = true)
    {
        using var stream = new MemoryStream();
        var w = new McapWriter(stream, LinkSchema.Library, chunkSize: 4096, leaveOpen: true);
        var schema = w.AddSchema(LinkSchema.MessageName, LinkSchema.ProtobufEncoding, LinkSchema.DescriptorSet());
        var packets = w.AddChannel(schema, LinkSchema.PacketTopic, LinkSchema.ProtobufEncoding);
        var host = w.AddChannel(0, LinkSchema.HostTopic, LinkSchema.JsonEncoding);
        void Packet(double s, MessageBody body) => w.WriteMessage(packets, (ulong)Ns(s), (ulong)Ns(s), body.ToByteArray());
        void Host(double s, string json) => w.WriteMessage(host, (ulong)Ns(s), (ulong)Ns(s), System.Text.Encoding.UTF8.GetBytes(json));

        Packet(0, Events("E1"));
        for (var i = 0; i < 100; i++)
        {
            var s = i / 10.0;
            if (i == 5)
                Host(0.5, $$"""{"topic":"update_gps","lon":{{Lon.ToString(CultureInfo.InvariantCulture)}},"lat":{{Lat.ToString(CultureInfo.InvariantCulture)}},"hea":0,"spd":0}""");
            if (i == 10)
                Host(1.0, """{"topic":"set_map_view_mode","value":"follow_gps"}""");
            if (i == 50)
                Packet(5, Events("E2"));
            var response = new VehicleResponse { Repts = StartMs + i * 100 };
            response.Obstacle.Add(Obstacle("A", LonOfAAt(s), i));
            if (s < 3)
                response.Obstacle.Add(Obstacle("B", Lon, i));
            Packet(s, new MessageBody { Tag = "3", VehicleResponse = response });
        }
        if (index)
            w.AddMetadata(MarkIndex.MetadataName, MarkIndex.ToMetadata([new Mark(MarkKind.Event, Ns(0), Ns(5), "E1", "1", "E1"), new Mark(MarkKind.Event, Ns(5), Ns(9.9), "E2", "1", "E2")]));
        w.Finish();
        return stream.ToArray();
    }

    public static LinkRecording Session() => LinkRecording.Open(Bytes());

    private static Obstacle Obstacle(string id, double lon, int i) => new()
    {
        Id = id,
        Type = "3",
        Ts = StartMs + i * 100,
        Plate = "P-" + id,
        Lng = lon,
        Lat = Lat,
        Hea = 90,
        Spd = 36,
    };

    public static MessageBody Events(params string[] ids)
    {
        var events = new EventResponse { Repts = StartMs };
        foreach (var id in ids)
            events.EventInfo.Add(new EventInfo { Id = id, EventType = "1", EventName = id, Lng = Lon, Lat = Lat, StartTime = "0", Stake = "", Status = "" });
        return new MessageBody { Tag = "4", EventResponse = events };
    }
}
