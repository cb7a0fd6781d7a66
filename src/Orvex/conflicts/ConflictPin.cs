using System.Globalization;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// A pair pinned from the participant card: the card's participant and one other, whose distance,
/// closing speed and time to collision the card shows live, whatever the thresholds, until either
/// participant is released or the card closes or moves to another participant. Main thread.
/// </summary>
public sealed class ConflictPin : Component
{
    public ConflictWatch? watch;

    public TrafficMembers? trafficMembers;

    private string? _selectedId;
    private string? _pinnedId;

    /// <summary>The card's participant when a pair is pinned.</summary>
    public Member? Selected { get; private set; }

    /// <summary>The other participant of the pinned pair.</summary>
    public Member? Pinned { get; private set; }

    public bool IsPinned => Pinned is not null;

    /// <summary>Pins <paramref name="selected"/> (the card's participant) with <paramref name="other"/>; false when there is no card or it is the same participant.</summary>
    public bool TryPin(Member? selected, Member other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (selected is null || selected == other)
            return false;
        Selected = selected;
        Pinned = other;
        _selectedId = selected.id;
        _pinnedId = other.id;
        return true;
    }

    public void Unpin()
    {
        Selected = Pinned = null;
        _selectedId = _pinnedId = null;
    }

    /// <summary>The card now shows <paramref name="member"/> (none: it closed): a pin of another participant ends.</summary>
    public void OnSelectionChanged(Member? member)
    {
        if (member != Selected)
            Unpin();
    }

    /// <summary>The estimate of the pinned pair now; none without a pin or when either has no live data.</summary>
    public ConflictPair? Estimate() =>
        Selected is { } a && Pinned is { } b && watch is not null ? watch.Estimate(a, b) : null;

    /// <summary>The card's line naming the other participant and their distance, on the card of the pinned one; none otherwise.</summary>
    public string? PinnedLine(Member cardMember)
    {
        if (Pinned is not { } other || cardMember != Selected)
            return null;
        return Estimate() is { } p
            ? string.Create(CultureInfo.InvariantCulture, $"Pinned: {NameOf(other)} · {p.Distance:F0} m")
            : $"Pinned: {NameOf(other)}";
    }

    /// <summary>The card's line with the pair's closing speed and time to collision, on the card of the pinned one; none otherwise.</summary>
    public string? PairLine(Member cardMember) =>
        Pinned is not null && cardMember == Selected ? Describe(Estimate()) : null;

    /// <summary>Closing speed and time to collision of an estimate, as the card shows them.</summary>
    public static string Describe(ConflictPair? pair)
    {
        if (pair is not { } p)
            return "no live data";
        var ttc = p.HasConflict ? string.Create(CultureInfo.InvariantCulture, $"TTC {p.Ttc:F1} s") : "no conflict";
        // Rounded first, so a pair that keeps its distance reads 0.0 rather than -0.0.
        var closing = MathF.Round(p.ClosingSpeed, 1);
        if (closing == 0)
            closing = 0;
        return string.Create(CultureInfo.InvariantCulture, $"Closing {closing:F1} m/s · {ttc}");
    }

    protected override void OnUpdate()
    {
        if (Pinned is null)
            return;
        if (Released(Selected, _selectedId) || Released(Pinned, _pinnedId))
            Unpin();
    }

    /// <summary>A member handed back to the pool, or taken over by another participant, is no longer the one pinned.</summary>
    private bool Released(Member? m, string? id)
    {
        if (m is null || m.IsDestroyed || !m.SceneObject.ActiveInHierarchy)
            return true;
        if (trafficMembers is not { } registry || m == registry.host)
            return false;
        return id is null || m.id != id || !registry.members.TryGetValue(id, out var known) || known != m;
    }

    private string NameOf(Member m) =>
        m == trafficMembers?.host ? "host vehicle" : !string.IsNullOrEmpty(m.plate) ? m.plate : m.id ?? "?";
}
