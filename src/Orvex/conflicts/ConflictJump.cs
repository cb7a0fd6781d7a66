using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// G goes to the worst conflict counted, drawn or not: the camera stops following and looks down at
/// the middle of the pair from within <see cref="viewDistance"/>, at <see cref="viewPitch"/>; the card opens on one of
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

    /// <summary>Angle below the horizon at which the camera looks at the pair after the jump, degrees.</summary>
    public float viewPitch = 65f;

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
            // Facing the way the camera faced, looking down steeply enough to see over the buildings
            // between, from no farther than viewDistance.
            var middle = (a.Transform.Position + b.Transform.Position) * 0.5f;
            var camera = control.Transform;
            var distance = MathF.Min(viewDistance, Vector3.Distance(camera.Position, middle));
            var forward = camera.Forward with { Y = 0 };
            forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            var (sin, cos) = MathF.SinCos(viewPitch * Angles.Deg2Rad);
            camera.Position = middle + (Vector3.UnitY * sin - forward * cos) * distance;
            camera.LookAt(middle, Vector3.UnitY);
            control.OnValidate();
            control.MoveTo(middle);
            control.NoteJump();
        }
        card?.Show(a);
        pin?.TryPin(a, b);
        return true;
    }
}
