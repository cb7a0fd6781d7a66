/*
 * Measures two per-frame costs, collecting participant markers and placing crowded labels, and
 * yields one line for each. The parameterless Run is an iterator, so its work happens while the
 * caller enumerates, and the scene is shut down only once the caller asks for more after the
 * second line. The command form enumerates it to the end and prints. Both parts make one
 * unmeasured call first, then divide time and allocated bytes by the same number of frames.
 */
using System.Diagnostics;
using System.Numerics;
using Orvex.Composition;
using Orvex.Engine;

namespace Orvex.Bench;

/// <summary>
/// Main-thread cost of what keeps the traffic findable from afar: the screen-space markers of 1,000
/// participants seen from 2 km (every one too small to see, so every one marked), and the placement
/// of 60 event labels crowded into one part of the window, per frame, with the bytes allocated per frame.
/// </summary>
public sealed class ScreenMarksFigure : ISummaryFigure, ICommandFigure
{
    private const int Members = 1000;
    private const int Labels = 60;
    private const int Frames = 600;

    public int Order => 55;

    public string Command => "screen-marks";

    public int Run(string[] args)
    {
        foreach (var line in Run())
            Console.WriteLine(line);
        return 0;
    }

    public IEnumerable<string> Run()
    {
        var scene = new Scene(new ManualClock());
        // The program's traffic node, without its link and trail drawer.
        var registry = SceneSetup.AddTrafficNode(scene, new MemberModels(), addLink: null, trailDrawer: false).Members;
        registry.MaxPredictionTimeMs = -1;
        var types = Enum.GetValues<Member.Type>();
        for (var i = 0; i < Members; i++)
        {
            // Rows of 40, spaced 40 apart: x runs from -800 to 760 and z from -500 to 460. Member
            // 999 lands at (760, 0, 460) with heading 6993 % 360 = 153.
            var f = new Frame { id = $"m{i}", pos = new Vector3(i % 40 * 40 - 800, 0, i / 40 * 40 - 500), hea = i * 7 % 360 };
            registry.CreateOrUpdateMember(f, types[i % types.Length]);
        }
        var cameraObject = new SceneObject(scene, "Main Camera");
        var camera = cameraObject.AddComponent<Camera>(c => c.FieldOfView = 50);
        var rotation = Angles.Euler(60, 0, 0);
        cameraObject.Transform.Rotation = rotation;
        // Stepping back 2,000 along the view direction keeps the origin, near the middle of the
        // grid, in the centre of the view.
        cameraObject.Transform.Position = -Vector3.Transform(Vector3.UnitZ, rotation) * 2000;
        scene.Tick(1f / 60f);

        var markers = new List<ParticipantMarker>(Members);
        // An unmeasured first call, so that one-time compilation stays out of the figures. The
        // list is reused by the measured calls and already has room for every member.
        ParticipantMarkers.Collect(registry, camera, markers);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
            ParticipantMarkers.Collect(registry, camera, markers);
        var markerMs = sw.Elapsed.TotalMilliseconds / Frames;
        var markerBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / Frames;
        yield return FormattableString.Invariant($"screen-markers: collect_ms_per_frame={markerMs:F3} markers={markers.Count} bytes_per_frame={markerBytes}");

        var layout = new LabelLayout();
        var labels = Enumerable.Range(0, Labels).Select(_ => new NullLabel()).ToArray();
        var random = new Random(3);
        // ToArray fixes the anchors; a lazy query would draw new random positions on each
        // enumeration. They fall in x 300 to 900 and y 200 to 500.
        var anchors = labels.Select(_ => new Vector2(random.NextSingle() * 600 + 300, random.NextSingle() * 300 + 200)).ToArray();
        void Place(int frame)
        {
            // All labels are submitted again before each Resolve. The shift grows by one pixel a
            // frame and jumps back after 49, so the layout keeps getting changed input.
            for (var i = 0; i < Labels; i++)
                layout.Submit(labels[i], anchors[i] + new Vector2(frame % 50, 0), new Vector2(-84, 0), new Vector2(84, 44), 500 + i * 10, i);
            layout.Resolve(new Vector2(1280, 800), 1f / 60f);
        }
        Place(0);
        bytes = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (var i = 1; i <= Frames; i++)
            Place(i);
        var labelMs = sw.Elapsed.TotalMilliseconds / Frames;
        var labelBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / Frames;
        yield return FormattableString.Invariant($"label-placement: resolve_ms_per_frame={labelMs:F3} labels={Labels} shown={labels.Count(layout.IsShown)} bytes_per_frame={labelBytes}");
        scene.Shutdown();
    }

    private sealed class NullLabel : IPlacedLabel
    {
        /// <summary>
        /// Left empty so that the figure holds the layout's work and no drawing.
        /// </summary>
        public void Place(Vector2 anchor, float alpha)
        {
        }
    }
}
