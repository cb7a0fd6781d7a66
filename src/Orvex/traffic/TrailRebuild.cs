using System.Numerics;
using Orvex.Analysis;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The trails of a stretch of a recording, built afresh: every report received in the
/// <paramref name="seconds"/> before <paramref name="nowMs"/>, placed against the map origin
/// <paramref name="origin"/> at the time it was received, each participant at the height and in the
/// colour it is shown with now (<paramref name="known"/>; others on the ground plane, in their type's
/// colour). The host vehicle's reports are left out, as live. Runs on a worker; touches no scene.
/// </summary>
public sealed class TrailRebuild(IReportSource reports, float seconds, long nowMs, Point origin, string? hostPlate,
    IReadOnlyDictionary<string, (float Y, Color Color)> known, int expectedTrails = 0, int hiddenTypes = 0)
{
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled.</exception>
    public TrailStore Build(CancellationToken cancel)
    {
        var store = new TrailStore(seconds, nowMs, expectedTrails);
        var fromNs = (nowMs - (long)(seconds * 1000)) * 1_000_000L;
        reports.Read(fromNs, nowMs * 1_000_000L, null, r =>
        {
            if (!string.IsNullOrEmpty(hostPlate) && string.Equals(r.Plate, hostPlate, StringComparison.Ordinal))
                return;
            // The types the filter hides (a bit per type, as the members keep them) leave no trail, as played.
            if ((hiddenTypes & (1 << (int)r.Type)) != 0)
                return;
            CoordUtil.LonLatToWebMercator(r.Sample.Lon, r.Sample.Lat, out var mx, out var my);
            var (y, color) = known.TryGetValue(r.Id, out var shown) ? shown : (0f, ParticipantMarkers.ColorOf(r.Type));
            store.Add(r.Id, r.Sample.TimeMs, new Vector3((float)(mx - origin.x), y, (float)(my - origin.y)), color);
        }, cancel);
        return store;
    }
}
