using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Keeps a member's model out of sight until the member has been placed by its first frame: the host
/// vehicle exists from the start but has no position until its first GPS fix, and must not stand at
/// the map origin meanwhile. The object stays active, so a camera following it keeps working. Main thread.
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
        if (!IsHidden || _member?.prevFrame is null)
            return;
        Show(true);
        Enabled = false;
    }

    private void Show(bool shown)
    {
        IsHidden = !shown;
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            r.Enabled = shown;
    }
}
