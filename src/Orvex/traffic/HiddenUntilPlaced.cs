using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Keeps a member's model out of sight while the member has not been placed by a frame: the host
/// vehicle exists from the start but has no position until its first GPS fix, and must not stand at
/// the map origin meanwhile; a replay's seek to before the recording's first fix unplaces it again.
/// The object stays active, so a camera following it keeps working. Main thread.
/// </summary>
public sealed class HiddenUntilPlaced : Component
{
    private Member? _member;

    public bool IsHidden { get; private set; }

    protected override void OnCreate()
    {
        _member = GetComponent<Member>();
        if (_member is { prevFrame: null })
            Show(false);
    }

    protected override void OnUpdate()
    {
        if (_member is null)
            return;
        var placed = _member.prevFrame is not null;
        if (placed == IsHidden)
            Show(placed);
    }

    private void Show(bool shown)
    {
        IsHidden = !shown;
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            r.Enabled = shown;
    }
}
