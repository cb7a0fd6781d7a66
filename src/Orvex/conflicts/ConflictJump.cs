using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// G goes to the worst conflict counted, drawn or not: the camera stops following, moves over the
/// middle of the pair and comes to within <see cref="viewDistance"/> of it; the card opens on one of
/// the two (the participant, when the other is the host vehicle) with the other pinned. Keys typed
/// into a text field are the field's. Main thread.
/// </summary>
public sealed class ConflictJump : Component
{
    public ConflictWatch? watch;

    public ParticipantCard? card;

    public ConflictPin? pin;

    /// <summary>Farthest the camera stays from the pair after the jump, metres.</summary>
    public float viewDistance = 180f;

    protected override void OnUpdate()
    {
        if (Scene.Input.GetKeyDown(Key.G) && Scene.Ui.FocusedField is null)
            GoToWorst();
    }

    /// <summary>Goes to the worst conflict; false when none is counted or its participants are gone.</summary>
    public bool GoToWorst()
    {
        if (watch?.Selection.Worst is not { } worst || watch.MembersOf(worst) is not ({ } a, { } b))
            return false;
        if (watch.trafficMembers?.host == a)
            (a, b) = (b, a);
        if (MainCameraControl.Find(Scene) is { } control)
        {
            if (control.followTarget is not null)
                control.Unfollow();
            var middle = (a.Transform.Position + b.Transform.Position) * 0.5f;
            control.MoveTo(middle);
            var camera = control.Transform;
            var away = camera.Position - middle;
            if (away.Length() > viewDistance)
                camera.Position = middle + Vector3.Normalize(away) * viewDistance;
        }
        card?.Show(a);
        pin?.TryPin(a, b);
        return true;
    }
}
