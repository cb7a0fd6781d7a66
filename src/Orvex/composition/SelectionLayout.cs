/*
 * Builds the card's widgets from the top down: the panel, then its title and two buttons as
 * children, then a ring mesh that belongs to the scene and not to the canvas. The finished pieces
 * are handed to the card component on the panel's own object. The selector comes last because it
 * needs the card, and both get the same traffic members.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Composition;

/// <summary>
/// The participant card at the right under the plate panel, the selection ring it places, and the
/// selector that opens it on a click.
/// </summary>
internal static class SelectionLayout
{
    private const float Margin = OverlayLayout.Margin;
    private const float Width = OverlayLayout.PlatePanelWidth;

    /// <summary>Below the plate panel at the top right, with a gap.</summary>
    private const float Top = Margin + OverlayLayout.PlatePanelHeight + 10f;

    public static (ParticipantCard, ParticipantSelector) Build(Scene scene, Canvas canvas, TrafficMembers members)
    {
        var panel = UiKit.Panel(canvas.Transform, "ParticipantCard");
        var rect = panel.SceneObject.Rect();
        // Anchor and pivot are both the top right corner, so the negative offsets move the card
        // left and down from it.
        rect.Place(Vector2.One, Vector2.One, new Vector2(-Margin, -Top), new Vector2(Width, 240));

        var title = UiKit.Label(panel.Transform, "Title", "", UiKit.FontSize);
        title.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -8), new Vector2(Width - 24, 24));

        var follow = UiKit.Button(panel.Transform, "FollowButton", ParticipantCard.FollowCaption, out var followText);
        follow.SceneObject.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(12, 8), new Vector2(118, UiKit.RowHeight));
        var close = UiKit.Button(panel.Transform, "CloseButton", "Close", out _);
        // Two buttons of 118 with a 12 inset at each side take 260 units; a narrower card would
        // make them overlap.
        close.SceneObject.Rect().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 8), new Vector2(118, UiKit.RowHeight));

        var ring = new SceneObject(scene, "SelectionRing");
        // The outer radius is 1, so the object's scale is the ring's radius: at scale 3 the band
        // runs from 2.46 to 3.
        var mesh = new ModelBuilder().Ring("ring", 0.82f, 1f, 0f).Build("SelectionRing")[0].Mesh;
        var renderer = ring.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material("selection-ring") { Color = ParticipantCard.HighlightColor, Unlit = true, DoubleSided = true };
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;

        var card = panel.SceneObject.AddComponent<ParticipantCard>(c =>
        {
            c.trafficMembers = members;
            c.panel = rect;
            c.titleText = title;
            c.followButton = follow;
            c.followText = followText;
            c.closeButton = close;
            c.ring = ring;
            c.textColor = UiKit.TextColor;
        });
        var selector = new SceneObject(scene, "Selector").AddComponent<ParticipantSelector>(i =>
        {
            i.trafficMembers = members;
            i.card = card;
        });
        return (card, selector);
    }
}
