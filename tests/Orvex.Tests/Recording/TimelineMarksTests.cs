using Orvex.Engine;
using Orvex.Mcap;
using Orvex.Recording;
using static Orvex.Tests.Recording.RecordingFixture;

namespace Orvex.Tests.Recording;

/// <summary>The timeline's marks, the keys that move between them, the loop, the speed keys and the cut of a loop.</summary>
public sealed class TimelineMarksTests : IDisposable
{
    private readonly SceneRig _rig = new(c => c with { Replay = Session() });

    public void Dispose() => _rig.Dispose();

    private Timeline Timeline => _rig.Built.Timeline!;

    private static Mark At(MarkKind kind, double from, double to) => new(kind, Ns(from), Ns(to), kind.ToString());

    private void Press(Key key)
    {
        _rig.Scene.Input.BeginFrame();
        _rig.Scene.Input.SetKey(key, true);
        _rig.Tick();
        _rig.Scene.Input.BeginFrame();
        _rig.Scene.Input.SetKey(key, false);
    }

    [Theory]
    // Position (s), then where ] and [ land: 5 s before a mark, never before the start, none past the ends.
    [InlineData(0.0, 2.0, null)]
    [InlineData(1.0, 2.0, null)]
    [InlineData(2.0, 25.0, 0.0)]
    [InlineData(3.0, 25.0, 0.0)]
    [InlineData(25.0, 40.0, 2.0)]
    [InlineData(25.9, 40.0, 2.0)]
    [InlineData(26.5, 40.0, 25.0)]
    [InlineData(40.0, null, 25.0)]
    public void Next_and_previous_land_five_seconds_before_a_mark(double position, double? next, double? previous)
    {
        // Marks at 4 s (lands on the start), 7 s, 30 s and 45 s.
        Mark[] marks = [At(MarkKind.Gap, 4, 5), At(MarkKind.Event, 7, 9), At(MarkKind.Conflict, 30, 30.5), At(MarkKind.Event, 45, 46)];
        long? S(double? s) => s is { } v ? Ns(v) : null;
        Assert.Equal(S(next), TimelineBands.Next(marks, Ns(position), Ns(0)));
        Assert.Equal(S(previous), TimelineBands.Previous(marks, Ns(position), Ns(0)));
    }

    [Fact]
    public void Bands_stand_in_their_kinds_row_share_a_unit_and_a_hover_names_the_mark_begun_last()
    {
        // On a strip 100 units wide over 100 s: a unit a second.
        Mark[] marks = [At(MarkKind.Event, 0, 50), At(MarkKind.Event, 10, 20), At(MarkKind.Conflict, 10, 10), At(MarkKind.Conflict, 10.2, 10.4), At(MarkKind.Gap, 99.5, 100)];
        var bands = TimelineBands.Layout(marks, Ns(0), Ns(100), 100);

        Assert.Equal(
            [(MarkKind.Event, 0f, 50f, 0, 1), (MarkKind.Event, 10f, 10f, 1, 1), (MarkKind.Conflict, 10f, 3f, 2, 2), (MarkKind.Gap, 97f, 3f, 4, 1)],
            bands.Select(b => (b.Kind, MathF.Round(b.X, 2), MathF.Round(b.Width, 2), b.FirstMark, b.MarkCount)));
        Assert.Equal(1, TimelineBands.HitTest(bands, MarkKind.Event, 15));
        Assert.Equal(0, TimelineBands.HitTest(bands, MarkKind.Event, 30));
        Assert.Equal(-1, TimelineBands.HitTest(bands, MarkKind.Gap, 30));
        Assert.Equal(3, TimelineBands.HitTest(bands, MarkKind.Gap, 100.5f));
    }

    [Fact]
    public void The_pointer_over_a_band_says_what_it_is_and_a_click_there_seeks_to_it()
    {
        _rig.Tick();
        Timeline.SetMarks([At(MarkKind.Gap, 7, 8)]);
        _rig.Replay.Pause();
        _rig.Tick();
        var strip = Timeline.marksStrip!.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        var band = Timeline.Bands.Single();
        // The gap row is the strip's lowest third; the band stands 7/9.9 of the way along.
        var over = new System.Numerics.Vector2(strip.x + ((band.X + (band.Width / 2)) / Timeline.marksStrip.SceneObject.GetComponent<UiRect>()!.Size.X * strip.width), strip.y + (strip.height / 6));

        _rig.Scene.Input.BeginFrame();
        _rig.Scene.Input.MousePosition = over;
        _rig.Tick();
        Assert.Equal("Gap at 0:07.0: no data for 1.0 s", Timeline.hoverText!.Text);
        Assert.True(Timeline.hoverPanel!.SceneObject.ActiveSelf);

        _rig.Scene.Input.BeginFrame();
        _rig.Scene.Input.SetMouseButton(0, true);
        _rig.Tick();
        _rig.Scene.Input.BeginFrame();
        _rig.Scene.Input.SetMouseButton(0, false);
        _rig.Tick();
        Assert.Equal(Ns(2), _rig.Replay.PositionNs);

        // Off the bands, the line is empty and its panel hidden.
        _rig.Scene.Input.BeginFrame();
        _rig.Scene.Input.MousePosition = new System.Numerics.Vector2(strip.x + 2, strip.y + (strip.height / 6));
        _rig.Tick();
        Assert.Equal("", Timeline.hoverText.Text);
        Assert.False(Timeline.hoverPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_keys_jump_between_the_marks_and_a_click_on_a_band_seeks_to_it()
    {
        _rig.Tick();
        // The fixture's index: E1 from 0 s to 5 s, E2 from 5 s to its end.
        Assert.Equal(["E1", "E2"], Timeline.Marks.Select(m => m.Subject));
        Timeline.SetMarks([At(MarkKind.Gap, 7, 8), At(MarkKind.Conflict, 9, 9.2)]);
        _rig.Replay.Pause();

        Press(Key.RightBracket);
        Assert.Equal(Ns(2), _rig.Replay.PositionNs);
        Press(Key.RightBracket);
        Assert.Equal(Ns(4), _rig.Replay.PositionNs);
        Assert.False(Timeline.SeekNextMark());
        Press(Key.LeftBracket);
        Assert.Equal(Ns(2), _rig.Replay.PositionNs);

        _rig.Tick();
        Timeline.SeekToBand(Timeline.Bands.Single(b => b.Kind == MarkKind.Conflict));
        Assert.Equal(Ns(4), _rig.Replay.PositionNs);
    }

    [Fact]
    public async Task A_recording_without_an_index_gets_its_marks_from_a_pass_and_shows_its_progress()
    {
        using var rig = new SceneRig(c => c with { Replay = LinkRecording.Open(Bytes(index: false)) });
        Assert.Null(RecordingMarks.Indexed(rig.Built.Replay!.recording!));
        var timeline = rig.Built.Timeline!;
        Assert.StartsWith("Finding the marks", timeline.hoverText!.Text, StringComparison.Ordinal);

        // The pass runs on the pool; its result comes back through the work queue.
        await timeline.MarksFound.WaitAsync(TimeSpan.FromSeconds(10));
        rig.Tick();
        Assert.Equal(["E1", "E2"], timeline.Marks.Select(m => m.Subject));
        Assert.Equal("", timeline.hoverText.Text);
        // One pass over the file found them and built the seek index, and found what a pass of their own finds.
        Assert.NotNull(rig.Replay.StateIndex);
        Assert.Equal(RecordingMarks.Find(rig.Built.Replay!.recording!), timeline.Marks);
    }

    [Fact]
    public void The_speed_keys_step_the_speed_and_keep_up_and_down()
    {
        _rig.Tick();
        Press(Key.Equal);
        Press(Key.KeypadPlus);
        Assert.Equal(4f, _rig.Replay.Speed);
        Press(Key.Minus);
        Press(Key.KeypadMinus);
        Press(Key.Down);
        Assert.Equal(0.5f, _rig.Replay.Speed);
        Press(Key.Up);
        Assert.Equal(1f, _rig.Replay.Speed);
    }

    [Fact]
    public void The_loop_keeps_play_inside_its_span_and_a_third_press_clears_it()
    {
        _rig.Tick();
        _rig.Replay.Seek(Ns(2));
        Press(Key.L);
        Assert.Equal((Ns(2), (long?)null), (_rig.Replay.LoopStartNs, _rig.Replay.LoopEndNs));
        _rig.Replay.Seek(Ns(3));
        Press(Key.L);
        var (start, end) = (_rig.Replay.LoopStartNs!.Value, _rig.Replay.LoopEndNs!.Value);
        Assert.Equal((Ns(2), Ns(3)), (start, end));

        _rig.TickSeconds(2.5);
        Assert.InRange(_rig.Replay.PositionNs, start, end);
        Assert.True(_rig.Replay.Playing);
        // Back at the loop's start the scene stands as a seek there leaves it: B is still reported then;
        // and the link-health panel counts the recorded feed's 10 messages a second across the jumps back.
        Assert.Contains("B", _rig.Built.TrafficMembers.members.Keys);
        Assert.InRange(_rig.Built.Overlays.LinkHealth.MessagesPerSecond, 8, 12);

        Press(Key.L);
        Assert.Null(_rig.Replay.LoopStartNs);
        _rig.TickSeconds(2);
        Assert.True(_rig.Replay.PositionNs > end);
    }

    [Fact]
    public async Task A_cut_of_the_loop_plays_from_its_first_instant_as_a_seek_would_and_keeps_the_session_and_its_marks()
    {
        var folder = _rig.Folder;
        var rig = _rig;
        var timeline = rig.Built.Timeline!;
        timeline.recordingPath = Path.Combine(folder, "session.mcap");
        rig.Tick();
        rig.Replay.Pause();

        // E without a loop says what to do; with one it writes beside the recording and says where.
        await timeline.WriteCut();
        rig.Tick();
        Assert.StartsWith("Set a loop first", timeline.hoverText!.Text, StringComparison.Ordinal);
        rig.Replay.Seek(Ns(4));
        rig.Replay.StepLoop();
        rig.Replay.Seek(Ns(8));
        rig.Replay.StepLoop();
        await timeline.WriteCut();
        rig.Tick();
        var cutPath = Path.Combine(folder, "session-cut-0m04s-0m08s.mcap");
        Assert.Equal($"Cut written to {cutPath}", timeline.hoverText.Text);

        var file = McapReader.Read(File.ReadAllBytes(cutPath));
        Assert.True(file.IsComplete, file.EndNote);
        Assert.All(file.ChunkIndexes, c => Assert.Equal(ChunkCodec.Zstd, c.Compression));
        Assert.Equal((ulong)Ns(4), file.Statistics!.MessageStartTime);
        Assert.Equal((ulong)Ns(8), file.Statistics.MessageEndTime);
        var cut = LinkRecording.Open(File.ReadAllBytes(cutPath));
        // E1 ends in it at 5 s, E2 begins there and runs to the cut's end.
        Assert.Equal([("E1", Ns(4), Ns(5)), ("E2", Ns(5), Ns(8))], RecordingMarks.Indexed(cut)!.Select(m => (m.Subject, m.StartNs, m.EndNs)));

        // Played from its first instant: the follow view, event E1 and participant A where its last report before 4 s put it.
        _rig.Dispose();
        using var played = new SceneRig(c => c with { Replay = cut });
        played.Tick();
        played.Tick();
        Assert.Equal(["update_gps", "set_map_view_mode"], cut.ReadThrough(cut.StartNs, long.MaxValue).Where(e => e.Host).Select(e => ReplaySnapshot.TopicOf(System.Text.Encoding.UTF8.GetString(e.Data.Span))));
        Assert.True(played.Built.TrafficFlow.isFollowMode);
        Assert.Equal(["E1"], played.Built.TrafficEvents.events.Keys);
        Assert.Equal(["A"], played.Built.TrafficMembers.members.Keys);
    }

    [Fact]
    public async Task A_cut_asked_for_before_the_seek_index_and_the_marks_are_found_waits_for_them()
    {
        // No marks index: the marks come from a pass, which takes its turn after the seek index's.
        var recording = LinkRecording.Open(Bytes(index: false));
        var turn = recording.EnterPass();
        using var rig = new SceneRig(c => c with { Replay = recording });
        var timeline = rig.Built.Timeline!;
        timeline.recordingPath = Path.Combine(rig.Folder, "session.mcap");
        rig.Tick();
        rig.Replay.Pause();
        rig.Replay.Seek(Ns(4));
        rig.Replay.StepLoop();
        rig.Replay.Seek(Ns(8));
        rig.Replay.StepLoop();

        var writing = timeline.WriteCut();
        await Assert.ThrowsAsync<TimeoutException>(() => writing.WaitAsync(TimeSpan.FromMilliseconds(200)));
        Assert.Null(rig.Replay.StateIndex);
        turn.Dispose();
        await writing.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.NotNull(rig.Replay.StateIndex);
        rig.Tick();
        var cutPath = Path.Combine(rig.Folder, "session-cut-0m04s-0m08s.mcap");
        Assert.Equal($"Cut written to {cutPath}", timeline.hoverText!.Text);
        using var cut = LinkRecording.Open(File.ReadAllBytes(cutPath));
        Assert.Equal([("E1", Ns(4), Ns(5)), ("E2", Ns(5), Ns(8))], RecordingMarks.Indexed(cut)!.Select(m => (m.Subject, m.StartNs, m.EndNs)));
    }
}
