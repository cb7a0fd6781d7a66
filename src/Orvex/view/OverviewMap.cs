using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The corner overview map: the whole area the traffic has covered, every participant shown in the view
/// as a dot in its type's colour (the host vehicle larger, in its own colour), and the outline of the ground the view
/// shows. A click on it puts the clicked place under the centre of the view. Redrawn ten times a
/// second while shown; <see cref="Toggle"/> (the M key) shows and hides it. Main thread.
/// </summary>
public sealed class OverviewMap : Component
{
    /// <summary>Side of the map's image, pixels.</summary>
    public const int ImageSize = 220;

    /// <summary>Seconds between two redraws.</summary>
    public const float RedrawSeconds = 0.1f;

    public static readonly Color Background = new(0.1f, 0.12f, 0.15f, 0.88f);
    public static readonly Color FootprintColor = new(1f, 0.85f, 0.2f, 1f);

    /// <summary>How far from the camera the outline of the view goes where the view reaches the horizon, in distances to the centre ground point.</summary>
    public const float FootprintReach = 3f;

    public CameraControl? cameraControl;
    public TrafficMembers? trafficMembers;
    public FirstView? firstView;

    /// <summary>The participant card, whose participant is ringed on the map.</summary>
    public ParticipantCard? card;

    /// <summary>The map's panel, shown and hidden with the map.</summary>
    public SceneObject? panel;

    /// <summary>The widget showing the map's image; where on it a click lands says where to go.</summary>
    public UiImage? image;

    /// <summary>Takes the clicks on the map.</summary>
    public UiButton? button;

    /// <summary>Frames the whole area (<see cref="ShowWholeArea"/>).</summary>
    public UiButton? wholeAreaButton;

    public const string WholeAreaCaption = "Whole area";

    /// <summary>A panel that takes the same corner: while it is open the map stands aside (as it does for a card grown into it).</summary>
    public SceneObject? sharesCornerWith;

    private readonly OverviewArea _area = new();
    private readonly OverviewRaster _raster = new(ImageSize);
    // The ground positions of one update, kept from one to the next.
    private Vector2[] _positions = new Vector2[64];
    private Texture2D? _texture;
    private float _late = RedrawSeconds;
    private Point _origin;
    private bool _shown;

    /// <summary>The map is wanted on screen (it stands aside for a panel in its corner).</summary>
    public bool Shown
    {
        get => _shown;
        set
        {
            _shown = value;
            _late = RedrawSeconds;
            ShowWidget();
        }
    }

    public OverviewArea Area => _area;

    public OverviewRaster Raster => _raster;

    public void Toggle() => Shown = !Shown;

    protected override void OnCreate()
    {
        _texture = new Texture2D(ImageSize, ImageSize, _raster.Pixels, "overview-map");
        if (image is not null)
            image.Texture = _texture;
        if (button is not null)
            button.Clicked += OnClicked;
        if (wholeAreaButton is not null)
            wholeAreaButton.Clicked += ShowWholeArea;
        ShowWidget();
    }

    protected override void OnUpdate()
    {
        ShowWidget();
        if (!_shown)
            return;
        _late += Scene.Time.UnscaledDeltaTime;
        if (_late < RedrawSeconds)
            return;
        _late = 0;
        Redraw();
    }

    /// <summary>Takes in the traffic, fits the area and draws the map (also for tests, whether shown or not).</summary>
    public void Redraw()
    {
        if (trafficMembers is null)
            return;
        // A new map origin places the whole scene anew; the area starts again from there.
        if (!trafficMembers.Origin.Equals(_origin))
        {
            _origin = trafficMembers.Origin;
            _area.Clear();
        }
        var host = trafficMembers.host;
        var count = trafficMembers.members.Count + 1;
        if (_positions.Length < count)
            _positions = new Vector2[Math.Max(count, _positions.Length * 2)];
        var n = 0;
        foreach (var m in trafficMembers.members.Values)
            _positions[n++] = Ground(m.Transform.Position);
        if (host is { prevFrame: not null })
            _positions[n++] = Ground(host.Transform.Position);
        _area.Include(_positions.AsSpan(0, n));
        Span<Vector2> footprint = stackalloc Vector2[4];
        var hasFootprint = Footprint(footprint);
        _area.Fit(hasFootprint ? footprint : default);

        _raster.Clear(Background);
        var now = Scene.Clock.NowUnixMs;
        foreach (var m in trafficMembers.members.Values)
        {
            // A type filtered out of the view is left off the map too.
            if (trafficMembers.IsHidden(m.type))
                continue;
            var at = _area.ToMap(m.Transform.Position);
            var colour = ParticipantMarkers.ColorOf(m.type);
            _raster.Dot(at.X, at.Y, 1, m.IsStaleAt(now) ? Color.Lerp(Background, colour, 0.45f) : colour);
        }
        if (hasFootprint)
        {
            for (var i = 0; i < 4; i++)
            {
                var a = _area.ToMap(new Vector3(footprint[i].X, 0, footprint[i].Y));
                var b = _area.ToMap(new Vector3(footprint[(i + 1) % 4].X, 0, footprint[(i + 1) % 4].Y));
                _raster.Line(a.X, a.Y, b.X, b.Y, FootprintColor);
            }
        }
        if (card?.Selected is { IsDestroyed: false } selected)
        {
            var at = _area.ToMap(selected.Transform.Position);
            _raster.Ring(at.X, at.Y, 4, Color.White);
        }
        if (host is { prevFrame: not null })
        {
            var at = _area.ToMap(host.Transform.Position);
            _raster.Dot(at.X, at.Y, 3, Color.White);
            _raster.Dot(at.X, at.Y, 2, MemberModels.HostColor);
        }
        _texture?.MarkChanged();
    }

    /// <summary>The scene point at a map position, (0, 0) south-west to (1, 1) north-east.</summary>
    public Vector3 SceneAt(Vector2 map) => _area.ToScene(map);

    /// <summary>Puts the scene point shown at a map position under the centre of the view (a following camera lets go first).</summary>
    public void GoTo(Vector2 map)
    {
        if (cameraControl is null || !_area.IsSet)
            return;
        if (cameraControl.IsFollowing)
            cameraControl.Unfollow();
        var target = _area.ToScene(map);
        cameraControl.MoveTo(target with { Y = cameraControl.GroundHeight });
        firstView?.CameraMoved();
    }

    /// <summary>
    /// The view over everything the map has shown (participants, the host vehicle), from far enough to
    /// see it all: the whole city in one click instead of a hundred wheel steps.
    /// </summary>
    public void ShowWholeArea()
    {
        var camera = Scene.MainCamera;
        if (cameraControl is null || camera is null)
            return;
        Redraw();
        if (!_area.Shown(out var min, out var max))
            return;
        if (cameraControl.IsFollowing)
            cameraControl.Unfollow();
        var ground = cameraControl.GroundHeight;
        Framing.LookAt(cameraControl, camera, new Vector3(min.X, ground, min.Y), new Vector3(max.X, ground, max.Y));
        firstView?.CameraMoved();
    }

    private void OnClicked()
    {
        if (image?.SceneObject.GetComponent<UiRect>() is not { } rect)
            return;
        var r = rect.ScreenRect;
        if (r.width <= 0 || r.height <= 0)
            return;
        var pointer = Scene.Input.MousePosition;
        GoTo(new Vector2((pointer.X - r.x) / r.width, (pointer.Y - r.y) / r.height));
    }

    /// <summary>
    /// The ground seen in the four corners of the screen (scene x, z), from the bottom left
    /// counterclockwise; a corner above the horizon, or farther than <see cref="FootprintReach"/>
    /// times the distance to the ground in the centre, is taken at that reach.
    /// </summary>
    private bool Footprint(Span<Vector2> corners)
    {
        var camera = Scene.MainCamera;
        if (camera is null || cameraControl is null)
            return false;
        var ground = cameraControl.GroundHeight;
        var reach = MathF.Max(1f, cameraControl.Distance) * FootprintReach;
        for (var i = 0; i < 4; i++)
        {
            var screen = new Vector2(i is 1 or 2 ? camera.PixelWidth : 0, i >= 2 ? camera.PixelHeight : 0);
            var ray = camera.ScreenPointToRay(screen);
            var along = reach;
            if (ray.Direction.Y < -1e-4f)
                along = MathF.Min(along, (ground - ray.Origin.Y) / ray.Direction.Y);
            var p = ray.Origin + ray.Direction * MathF.Max(0f, along);
            corners[i] = new Vector2(p.X, p.Z);
        }
        return true;
    }

    /// <summary>The open card has grown down into the map's place (a pinned pair and an export's lines).</summary>
    private bool CardReachesIn()
    {
        if (card?.panel is not { SceneObject.ActiveInHierarchy: true } cardRect || panel?.GetComponent<UiRect>() is not { } own)
            return false;
        var a = cardRect.ScreenRect;
        var b = own.ScreenRect;
        return a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;
    }

    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    private void ShowWidget()
    {
        if (panel is null)
            return;
        var visible = _shown && sharesCornerWith is not { ActiveSelf: true } && !CardReachesIn();
        if (panel.ActiveSelf != visible)
            panel.SetActive(visible);
    }
}
