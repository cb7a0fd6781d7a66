using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The on-screen label of a traffic event: a dark rounded badge with the event's icon and name, and a
/// short pin below it, so that the label's pivot (the pin's tip) sits on the marker's screen point.
/// Built under the canvas named "Canvas", centred anchors (its anchored position is the marker's
/// canvas point).
/// </summary>
public static class EventLabelTemplate
{
    public static readonly Vector2 BadgeSize = new(168, 34);

    public const float PinHeight = 10f;

    public static readonly Color BadgeColor = new(0.09f, 0.11f, 0.15f, 0.88f);

    public static readonly Color IconColor = Color.FromHex("#FFB300");

    public static ObjectTemplate Build() => new("EventLabel", root =>
    {
        // The root is the pin's tip; the badge stands on top of the pin.
        root.AddComponent<UiRect>().Place(new Vector2(0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(BadgeSize.X, BadgeSize.Y + PinHeight));

        var pin = Child(root, "Pin");
        pin.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(4, PinHeight + 2));
        pin.AddComponent<UiImage>(i => { i.Color = BadgeColor; i.RaycastTarget = false; });

        var badge = Child(root, "Badge");
        badge.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, PinHeight), BadgeSize);
        badge.AddComponent<UiImage>(i => { i.Color = BadgeColor; i.CornerRadius = BadgeSize.Y / 2; i.RaycastTarget = false; });

        var icon = Child(badge, "Icon");
        icon.AddComponent<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(24, 24));
        icon.AddComponent<UiText>(t => { t.Kind = TextKind.Icon; t.FontSize = 22; t.Color = IconColor; t.Align = TextAlign.Center; t.Text = "\uE629"; });

        var name = Child(badge, "Name");
        name.AddComponent<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(BadgeSize.X - 50, 22));
        name.AddComponent<UiText>(t => { t.Kind = TextKind.Plain; t.FontSize = 16; t.Color = Color.White; t.Align = TextAlign.Left; });
    });

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(parent.Scene, name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
