using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Clicks on the view: a click (a press and release of the left button that moved less than
/// <see cref="ClickSlopPixels"/>, not on a widget) on a participant opens its card, a click on the
/// map closes it, and so does Esc (once the find panel, which Esc closes first, is shut). A Shift+click on a participant goes to <see cref="ShiftClicked"/>
/// when something listens, else it counts as a click. Main thread.
/// </summary>
public sealed class ParticipantSelector : Component
{
    public const float ClickSlopPixels = 5f;

    public TrafficMembers? trafficMembers;
    public ParticipantCard? card;

    /// <summary>Whether a panel that Esc closes first (the find panel) is open: while it is, Esc is its, not the card's.</summary>
    public Func<bool>? escapeClosesFirst;

    private readonly List<ParticipantMarker> _markers = [];
    private Vector2? _pressedAt;
    private bool _escapeWasOthers;

    /// <summary>A Shift+click on a participant (for instance to pin it as the second of a pair).</summary>
    public event Action<Member>? ShiftClicked;

    /// <summary>What a click at <paramref name="screen"/> (pixels from the bottom-left) does.</summary>
    public void Click(Vector2 screen, bool shift = false)
    {
        if (trafficMembers is null || card is null || Scene.MainCamera is not { } camera)
            return;
        var member = ParticipantPicker.PickAt(trafficMembers, camera, screen, _markers);
        if (member is null)
        {
            card.Close();
            return;
        }
        if (shift && ShiftClicked is { } handler)
            handler(member);
        else
            card.Show(member);
    }

    private bool _fieldHadKeyboard;

    protected override void OnUpdate()
    {
        var input = Scene.Input;
        // Esc that ends typing in a field (the plate, the find text) is the field's, not the card's.
        var hadKeyboard = _fieldHadKeyboard;
        _fieldHadKeyboard = Scene.Ui.FocusedField is not null;
        // That panel may have closed on this Esc before this update ran: as it was last frame counts too.
        var othersOpen = escapeClosesFirst?.Invoke() == true;
        var othersTake = othersOpen || _escapeWasOthers;
        _escapeWasOthers = othersOpen;
        if (input.GetKeyDown(Key.Escape) && !hadKeyboard && !othersTake)
            card?.Close();
        if (input.GetMouseButtonDown(0))
            _pressedAt = input.MousePosition;
        if (input.GetMouseButtonUp(0) && _pressedAt is { } down)
        {
            _pressedAt = null;
            var up = input.MousePosition;
            if (Vector2.Distance(down, up) < ClickSlopPixels)
                Click(up, input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
        }
    }
}
