using Google.Protobuf;
using Orvex.Mcap;
using Orvex.Recording;
using Orvex.Tests.Recording;
using V2X;
using Obstacle = V2X.VehicleResponse.Types.Obstacle;

namespace Orvex.Tests.Analysis;

/// <summary>The find panel in a replay: a match flies there and opens its card; one absent now is sought in the recording.</summary>
public sealed class FindTests
{
    private const long StartMs = RecordingFixture.StartMs;

    /// <summary>10 s at 10 Hz: A all along, C (plate 粤B·12345) only from 7 s.</summary>
    private static LinkRecording LateArrival()
    {
        using var stream = new MemoryStream();
        using (var w = new McapWriter(stream, LinkSchema.Library, leaveOpen: true))
        {
            var schema = w.AddSchema(LinkSchema.MessageName, LinkSchema.ProtobufEncoding, LinkSchema.DescriptorSet());
            var channel = w.AddChannel(schema, LinkSchema.PacketTopic, LinkSchema.ProtobufEncoding);
            for (var i = 0; i < 100; i++)
            {
                var ms = StartMs + i * 100;
                var response = new VehicleResponse { Repts = ms };
                response.Obstacle.Add(new Obstacle { Id = "A", Type = "3", Ts = ms, Plate = "粤A·00001", Lng = RecordingFixture.Lon, Lat = RecordingFixture.Lat, Spd = 10 });
                if (i >= 70)
                    response.Obstacle.Add(new Obstacle { Id = "C", Type = "10", Ts = ms, Plate = "粤B·12345", Lng = RecordingFixture.Lon + 1e-4, Lat = RecordingFixture.Lat });
                var ns = (ulong)ms * 1_000_000;
                w.WriteMessage(channel, ns, ns, new MessageBody { Tag = "3", VehicleResponse = response }.ToByteArray());
            }
            w.Finish();
        }
        return LinkRecording.Open(stream.ToArray());
    }

    [Fact]
    public async Task Enter_on_a_participant_absent_now_seeks_to_its_next_appearance_and_opens_its_card()
    {
        using var rig = new SceneRig(c => c with { Replay = LateArrival() });
        var find = rig.Built.Analysis.Find;
        rig.Tick();
        rig.TickSeconds(1);

        find.Search("粤b12345");
        Assert.Equal(0, find.MatchCount);
        Assert.Equal("\"粤b12345\" is not present now · Enter seeks to its next appearance", find.Status);
        find.Enter();
        await find.SearchWork!.WaitAsync(TimeSpan.FromSeconds(30));
        rig.Tick();
        Assert.InRange(rig.Replay.PositionNs, RecordingFixture.Ns(7), RecordingFixture.Ns(7.05));
        Assert.StartsWith("C appears at 0:07.0", find.Status, StringComparison.Ordinal);

        // Once the seek has rebuilt the scene, the camera flies there and the card opens.
        rig.TickSeconds(find.flySeconds + 0.3);
        Assert.Equal("C", rig.Built.Card.Selected?.id);

        // From there on nothing matches "沪" again: said so.
        find.Search("沪");
        find.Enter();
        await find.SearchWork!.WaitAsync(TimeSpan.FromSeconds(30));
        rig.Tick();
        Assert.Equal("\"沪\" does not appear again in the recording", find.Status);
        // The list is searched again twice a second; the answer stays until the text changes.
        rig.TickSeconds(1.2);
        Assert.Equal("\"沪\" does not appear again in the recording", find.Status);
        find.Search("沪A");
        Assert.StartsWith("\"沪A\" is not present now", find.Status, StringComparison.Ordinal);
    }

    [Fact]
    public void Enter_on_a_match_flies_to_it_and_opens_its_card()
    {
        using var rig = new SceneRig(c => c with { Replay = LateArrival() });
        var find = rig.Built.Analysis.Find;
        rig.Tick();
        rig.TickSeconds(8);

        find.Search("a·0000");
        Assert.Equal(1, find.MatchCount);
        Assert.StartsWith("A  粤A·00001 · car · ", find.rows[0].Text.Text, StringComparison.Ordinal);
        // The panel holds the one row, not room for eight over the view.
        Assert.Equal(find.emptyHeight + find.rowHeight, find.panelRect!.SizeDelta.Y);
        find.Enter();
        rig.TickSeconds(find.flySeconds + 0.1);
        Assert.Equal("A", rig.Built.Card.Selected?.id);
        var camera = rig.Built.CameraControl;
        Assert.True(camera.ScreenToPlane(camera.ScreenCenter, out var centre));
        var a = rig.Built.TrafficMembers.members["A"].Transform.Position;
        Assert.True(new System.Numerics.Vector2(centre.X - a.X, centre.Z - a.Z).Length() < 1f, $"centre {centre}, A {a}");
    }
}
