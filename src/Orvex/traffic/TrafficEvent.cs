using System.Numerics;
using Orvex.Engine;
using EventInfo = V2X.EventResponse.Types.EventInfo;

namespace Orvex;

/// <summary>
/// The marker of one traffic event: a node at the event's position, kept on the ground, with a label
/// (icon and name) under the screen canvas that follows it on screen and hides behind the camera. The
/// canvas's <see cref="LabelPlacement"/> keeps labels from covering one another: a label without room
/// fades out until it has room again. Main thread.
/// </summary>
public sealed class TrafficEvent : Component, IPlacedLabel
{
    // Creation count of the labels: the newer label goes first among labels about as near.
    private static long _made;
    /// <summary>Name of the screen canvas object the labels live under.</summary>
    public const string CanvasName = "Canvas";

    public EventInfo? info;

    public SceneObject? labelObj;

    public UiRect? canvasRt;

    public UiRect? labelRt;

    public UiText? icon;

    public UiText? label;

    public readonly Events events = Events.Table;

    public string? Id => info?.Id;

    private LabelPlacement? _placement;
    private (UiImage Image, Color Color)[] _images = [];
    private (UiText Text, Color Color)[] _texts = [];
    private float _alpha = -1f;
    private long _age;
    private bool _faded;

    /// <summary>Sets or refreshes the marker from a record placed against <paramref name="mapOrigin"/>; the label is made on the first call.</summary>
    /// <exception cref="InvalidOperationException">There is no canvas object, or the template lacks a rectangle or its texts.</exception>
    public void UpdateInfo(EventInfo info, ObjectTemplate labelTemplate, Point mapOrigin)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(labelTemplate);
        this.info = info;
        CoordUtil.LonLatToWebMercator(info.Lng, info.Lat, out var mx, out var my);
        Transform.LocalPosition = new Vector3((float)(mx - mapOrigin.x), (float)info.Alt, (float)(my - mapOrigin.y));

        if (labelObj is null)
        {
            var canvas = FindCanvas();
            var obj = Scene.Instantiate(labelTemplate, canvas.Transform);
            labelObj = obj;
            labelRt = obj.GetComponent<UiRect>() ?? throw new InvalidOperationException($"The event label '{obj.Name}' has no {nameof(UiRect)}.");
            var texts = obj.GetComponentsInChildren<UiText>(includeInactive: true);
            icon = texts.FirstOrDefault(t => t.Kind == TextKind.Icon);
            label = texts.FirstOrDefault(t => t.Kind == TextKind.Plain);
            if (icon is null || label is null)
                throw new InvalidOperationException($"The event label '{obj.Name}' needs one icon text and one plain text.");
            _images = obj.GetComponentsInChildren<UiImage>(includeInactive: true).Select(i => (i, i.Color)).ToArray();
            _texts = texts.Select(t => (t, t.Color)).ToArray();
            _placement = LabelPlacement.On(canvas);
            _age = Interlocked.Increment(ref _made);
            // Hidden until the placement first gives it room.
            obj.SetActive(false);
        }

        if (events.TryGet(info.EventType, out var entry))
        {
            icon!.Text = entry.icon;
            label!.Text = entry.name;
        }
        else
        {
            label!.Text = info.EventName;
        }
    }

    protected override void OnStart() => canvasRt = FindCanvas().GetComponent<UiRect>();

    protected override void OnUpdate()
    {
        var p = Transform.Position;
        Member.FixY(Scene.Physics, ref p, p.Y, 0);
        Transform.LocalPosition = p;

        if (labelObj is null || labelRt is null || canvasRt is null || Scene.MainCamera is not { } camera)
            return;
        var s = camera.WorldToScreenPoint(Transform.Position);
        if (s.Z < 0 || _placement is null)
        {
            labelObj.SetActive(false);
            _alpha = 0f;
            return;
        }
        _placement.Submit(this, s, labelRt, _age);
    }

    /// <summary>Whether the label is drawn faded (its list is overdue), as stale participants are.</summary>
    public bool IsFaded => _faded;

    /// <summary>Fades the label (greyed, see-through, as <see cref="StaleLook"/> fades a participant) or gives it its own colours back.</summary>
    public void SetFaded(bool faded)
    {
        if (faded == _faded)
            return;
        _faded = faded;
        var alpha = _alpha;
        _alpha = -1f;
        if (alpha >= 0f)
            Recolour(alpha);
    }

    /// <summary>Called by the label placement once per frame the label asked for a place.</summary>
    public void Place(Vector2 anchor, float alpha)
    {
        if (labelObj is null || labelRt is null || canvasRt is null || labelObj.IsDestroyed)
            return;
        canvasRt.ScreenPointToLocalPoint(anchor, out var local);
        labelRt.AnchoredPosition = local;
        labelObj.SetActive(alpha > 0f);
        if (alpha == _alpha)
            return;
        Recolour(alpha);
    }

    private void Recolour(float alpha)
    {
        _alpha = alpha;
        foreach (var (image, color) in _images)
            image.Color = Shade(color, alpha);
        foreach (var (text, color) in _texts)
            text.Color = Shade(color, alpha);
    }

    private Color Shade(Color own, float alpha)
    {
        var c = _faded ? StaleLook.FadeColor(own) : own;
        return c with { a = c.a * alpha };
    }

    protected override void OnDestroy()
    {
        if (labelObj is { IsDestroyed: false })
            labelObj.Destroy();
    }

    private SceneObject FindCanvas() =>
        Scene.Find(CanvasName) ?? throw new InvalidOperationException($"No scene object named \"{CanvasName}\" holds the screen canvas.");
}
