using Orvex.Mcap;
using Orvex.Recording;
using static Orvex.Tests.Recording.RecordingFixture;

namespace Orvex.Tests.Recording;

/// <summary>A recording played into the whole scene: pace, pause, speed, seeks, the end, and what the link shows.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly SceneRig _rig = new(c => c with { Replay = Session() });

    public void Dispose() => _rig.Dispose();

    private TrafficMembers Members => _rig.Built.TrafficMembers;

    private IEnumerable<string> MemberIds => Members.members.Keys.Order(StringComparer.Ordinal);

    /// <summary>Where a report of participant A at <paramref name="seconds"/> puts it in the scene.</summary>
    private System.Numerics.Vector3 AAt(double seconds) =>
        Frame.FromV2XObstacle(new global::V2X.VehicleResponse.Types.Obstacle { Id = "A", Lng = LonOfAAt(seconds), Lat = Lat }, Members.Origin).pos;

    [Fact]
    public void Packets_and_host_messages_arrive_at_their_recorded_pace_through_the_live_path()
    {
        _rig.Scene.SetFocus(true);
        // The first frame plays its own length of the recording.
        _rig.Tick();
        Assert.Equal(Ns(SceneRig.FrameSeconds), _rig.Replay.PositionNs);
        Assert.Equal(StartMs + 50, _rig.Scene.Clock.NowUnixMs);

        _rig.TickSeconds(1.5);
        // 1.5 s in: A and B shown, the event E1, the host's follow view, and no connection made.
        Assert.Equal(["A", "B"], MemberIds);
        Assert.Equal(["E1"], _rig.Built.TrafficEvents.events.Keys);
        Assert.True(_rig.Built.TrafficFlow.isFollowMode);
        Assert.Equal("P-A", Members.members["A"].plate);
        Assert.InRange(_rig.Built.TrafficFlow.packetCount, 15, 17);
        Assert.Equal(global::V2X.TcpConnect.Status.Closed, _rig.Built.TrafficFlow.tcpConnect!.ConnectStatus);
        Assert.DoesNotContain(_rig.Log.Infos, l => l.Contains("Connect(host", StringComparison.Ordinal));

        // The link says "replay" in the light, the link text and the link-health panel.
        Assert.Equal(TrafficFlow.ReplayColor, _rig.Built.Hud.TcpStatusLight.Color);
        Assert.Equal("replay", _rig.Built.Hud.LatencyText.Text);
        Assert.Equal(LinkStateKind.Replay, _rig.Built.TrafficFlow.LinkStateAt(_rig.Scene.Clock.NowUnixMs).Kind);

        _rig.TickSeconds(2);
        // B's reports end at 2.9 s; it is released by the release rule, in recorded time.
        Assert.Equal(["A"], MemberIds);
        Assert.Empty(_rig.LinkErrors);
    }

    [Fact]
    public void Pause_stops_time_and_delivery_and_speed_scales_the_pace()
    {
        _rig.Tick();
        _rig.TickSeconds(1);
        _rig.Replay.TogglePlay();
        var (position, next, now) = (_rig.Replay.PositionNs, _rig.Replay.NextIndex, _rig.Scene.Clock.NowUnixMs);

        _rig.TickSeconds(2);
        Assert.Equal((position, next, now), (_rig.Replay.PositionNs, _rig.Replay.NextIndex, _rig.Scene.Clock.NowUnixMs));
        // Two seconds paused is no time for the release rule: both participants stay.
        Assert.Equal(["A", "B"], MemberIds);

        _rig.Replay.SetSpeed(2);
        _rig.Replay.Play();
        _rig.TickSeconds(1);
        Assert.InRange(_rig.Replay.PositionNs - position, 1_999_000_000, 2_001_000_000);
        Assert.Equal(2f, _rig.Replay.Speed);

        _rig.Replay.StepSpeed(10);
        Assert.Equal(8f, _rig.Replay.Speed);
        _rig.Replay.StepSpeed(-10);
        Assert.Equal(0.25f, _rig.Replay.Speed);
    }

    [Fact]
    public void Seek_rebuilds_participants_and_events_from_the_last_responses_before_the_time_without_smoothing()
    {
        _rig.Tick();
        _rig.TickSeconds(6);
        Members.DrawTrail = true;
        Assert.Equal(["A"], MemberIds);
        Assert.Equal(["E2"], _rig.Built.TrafficEvents.events.Keys);
        var a = Members.members["A"];

        // Back to 2.05 s: B is back, E1 again, A made anew where its 2.0 s report put it, standing
        // there, and A's card stays open on it.
        _rig.Built.Card.Show(a);
        _rig.Built.TrafficFlow.isFollowMode = false;
        _rig.Replay.Pause();
        _rig.Replay.Seek(Ns(2.05));
        _rig.Tick();
        // The last host message of each state topic before then goes through the bridge again.
        Assert.True(_rig.Built.TrafficFlow.isFollowMode);
        Assert.Equal(["A", "B"], MemberIds);
        Assert.Equal(["E1"], _rig.Built.TrafficEvents.events.Keys);
        var again = Members.members["A"];
        Assert.Equal(AAt(2.0).X, again.prevFrame!.pos.X, 3);
        Assert.Equal(again.prevFrame.pos, again.Transform.LocalPosition);
        Assert.False(again.IsMoving);
        Assert.Equal(0, FrameDebug.Instance().pool!.CountActive);
        Assert.Equal(Ns(2.05) / 1_000_000, _rig.Scene.Clock.NowUnixMs);
        _rig.Tick();
        Assert.Equal("A", _rig.Built.Card.Selected?.id);

        // Forward to 8 s: B's last report is too old to be shown, E2 is the list.
        _rig.Replay.Seek(Ns(8));
        _rig.Tick();
        Assert.Equal(["A"], MemberIds);
        Assert.Equal(["E2"], _rig.Built.TrafficEvents.events.Keys);
        Assert.Equal(AAt(8).X, Members.members["A"].prevFrame!.pos.X, 3);

        // Playing on from there applies the next reports in order, with no jump back.
        _rig.Replay.Play();
        _rig.TickSeconds(0.5);
        Assert.True(Members.members["A"].prevFrame!.pos.X > AAt(8).X);
        Assert.NotSame(a, again);
        Assert.Empty(_rig.LinkErrors);
    }

    [Fact]
    public void A_seek_keeps_each_participants_data_age_and_the_feeds_report_interval_as_an_unbroken_play_has_them()
    {
        _rig.Tick();
        _rig.TickSeconds(1);
        Assert.Equal(100, Members.reportInterval.IntervalMs);

        // Dragging the slider forward: many seeks, none of whose jumps is a report interval.
        _rig.Replay.Pause();
        for (var k = 0; k < 30; k++)
        {
            _rig.Replay.Seek(Ns(1.2 + (0.25 * k)));
            _rig.Tick();
        }
        Assert.Equal(100, Members.reportInterval.IntervalMs);

        // B's last report came at 2.9 s: at 3.3 s it is 0.4 s old, and it is released when its age runs out.
        _rig.Replay.Seek(Ns(3.3));
        _rig.Tick();
        var b = Members.members["B"];
        Assert.Equal(400, b.DataAgeMs);
        Assert.Equal(0, Members.members["A"].DataAgeMs);
        _rig.Replay.Play();
        _rig.TickSeconds(0.2);
        Assert.Equal(["A"], MemberIds);
    }

    [Fact]
    public void The_end_pauses_once_and_play_starts_again_from_the_beginning()
    {
        _rig.Tick();
        _rig.Replay.Seek(Ns(9.5));
        _rig.TickSeconds(1);
        Assert.False(_rig.Replay.Playing);
        Assert.True(_rig.Replay.AtEnd);
        _rig.TickSeconds(1);
        Assert.Single(_rig.Log.Infos, l => l.Contains("reached the end", StringComparison.Ordinal));

        _rig.Replay.Play();
        Assert.Equal(Ns(0), _rig.Replay.PositionNs);
        Assert.True(_rig.Replay.Playing);
    }

    [Fact]
    public void The_timeline_shows_the_position_and_its_slider_and_buttons_drive_the_replay()
    {
        _rig.Tick();
        _rig.TickSeconds(1);
        var timeline = _rig.Built.Timeline!;
        Assert.Equal(Timeline.PauseCaption, timeline.playText!.Text);
        Assert.Equal("0:01.0 / 0:09.9", timeline.timeText!.Text);
        Assert.Equal(1.05 / 9.9, timeline.slider!.Value, 3);

        timeline.slider.Value = 0.5f;
        Assert.InRange(_rig.Replay.PositionNs, Ns(4.95) - 1_000_000, Ns(4.95) + 1_000_000);
        timeline.playButton!.Click();
        timeline.fasterButton!.Click();
        _rig.Tick();
        Assert.False(_rig.Replay.Playing);
        Assert.Equal((Timeline.PlayCaption, "2×"), (timeline.playText.Text, timeline.speedText!.Text));
        Assert.Equal("0:04.9 / 0:09.9", timeline.timeText.Text);
    }

    [Fact]
    public void A_recording_cut_short_plays_what_it_holds_and_says_where_it_ends()
    {
        var whole = Bytes();
        var cut = LinkRecording.Open(whole[..(whole.Length * 6 / 10)]);

        Assert.InRange(cut.MessageCount, 1, Session().MessageCount - 1);
        Assert.Matches(@"^The recording ends at byte \d+ inside a Chunk record that begins at byte \d+\. It plays up to 0:0\d\.\d \(\d+ messages\)\.$", cut.EndNote);
    }

    [Theory]
    [InlineData("not MCAP", "id,lon,lat\n", "Not an MCAP file")]
    [InlineData("MCAP without link channels", null, "no V2X packets")]
    public void A_file_that_cannot_be_played_is_one_clear_error(string what, string? text, string expected)
    {
        byte[] bytes;
        if (text is not null)
        {
            bytes = System.Text.Encoding.UTF8.GetBytes(text);
        }
        else
        {
            using var stream = new MemoryStream();
            var w = new McapWriter(stream, "other", leaveOpen: true);
            var c = w.AddChannel(0, "/imu", "json");
            w.WriteMessage(c, 1, 1, "{}"u8);
            w.Finish();
            bytes = stream.ToArray();
        }
        var path = Path.Combine(_rig.Folder, "bad.mcap");
        File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<McapFormatException>(() => LinkRecording.Load(path));
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Log_times_at_the_end_of_their_range_play_to_the_end_without_wrapping()
    {
        using var stream = new MemoryStream();
        using (var w = new McapWriter(stream, LinkSchema.Library, leaveOpen: true))
        {
            var host = w.AddChannel(0, LinkSchema.HostTopic, LinkSchema.JsonEncoding);
            foreach (var t in new[] { long.MaxValue - 1_000_000_007, long.MaxValue })
                w.WriteMessage(host, (ulong)t, (ulong)t, """{"topic":"set_map_view_mode","value":"free"}"""u8);
            w.Finish();
        }
        using var rig = new SceneRig(c => c with { Replay = LinkRecording.Open(stream.ToArray()) });

        rig.TickSeconds(2);
        Assert.True(rig.Replay.AtEnd);
        Assert.Equal(long.MaxValue, rig.Replay.PositionNs);
    }
}
