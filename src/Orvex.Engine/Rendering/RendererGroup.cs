namespace Orvex.Engine;

/// <summary>
/// Renderers that stand together around one object, such as the parts of a participant's model: a
/// renderer walk tests the group's box once and passes over every renderer in it when the box is out
/// of sight, without working out their world placements one by one. Whoever gives renderers a group
/// keeps them within <see cref="LocalBounds"/>, which is in the space of the group's
/// <see cref="Root"/> and covers every mesh they may show.
/// </summary>
public sealed class RendererGroup(Transform root)
{
    private Bounds _localBounds;
    private bool _empty = true;
    private int _boundsVersion = -1;
    private Bounds _worldBounds;

    public Transform Root { get; } = root;

    /// <summary>What the group's renderers cover, in the root's space; empty until the first <see cref="Include(Bounds)"/>.</summary>
    public Bounds LocalBounds => _localBounds;

    /// <summary>
    /// Scratch of one renderer walk: the walk's number when it last tested the group, and whether the
    /// group was out of sight then, so its other renderers reuse the answer.
    /// </summary>
    public long WalkStamp { get; set; } = long.MinValue;

    public bool WalkOutOfSight { get; set; }

    /// <summary>Widens the group to take in a mesh's bounds placed at the root (a renderer on the root or on a child at its origin).</summary>
    public void Include(Bounds local)
    {
        if (_empty)
            _localBounds = local;
        else
            _localBounds.Encapsulate(local);
        _empty = false;
        _boundsVersion = -1;
    }

    /// <summary>The group's box in the world, cached until the root moves or the group widens.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var version = Root.WorldVersion;
            if (version != _boundsVersion)
            {
                _worldBounds = _localBounds.Transform(Root.WorldMatrix);
                _boundsVersion = version;
            }
            return _worldBounds;
        }
    }
}
