using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvex.Engine;
using V2X;

namespace Orvex;

/// <summary>The location request the link sends every 5 seconds: the ground point under the view.</summary>
public static class LocationReport
{
    /// <summary>
    /// The request (tag "2") for the view's target <paramref name="target"/> (scene metres from the map
    /// origin <paramref name="origin"/>, Web Mercator metres) seen from <paramref name="height"/>:
    /// GCJ-02 degrees rounded to 7 places; type 1 while following the host vehicle, 2 otherwise.
    /// </summary>
    public static MessageBody Message(Point origin, Vector3 target, float height, bool followMode, long nowMs)
    {
        CoordUtil.WebMercatorToGCJ02(origin.x + target.X, origin.y + target.Z, out var lon, out var lat);
        return new MessageBody
        {
            Tag = "2",
            LocationRequest = new LocationRequest
            {
                Ts = nowMs,
                Type = followMode ? 1 : 2,
                Lng = Rounding.ToSevenDecimals(lon),
                Lat = Rounding.ToSevenDecimals(lat),
                Alt = height,
                Hea = 0,
                Spd = 0,
            },
        };
    }

    /// <summary>
    /// The link controller's report routine: every 5 seconds while connected (authenticated or not),
    /// the point under the view; a report that cannot be sent is lost, and the next one follows.
    /// </summary>
    internal static IEnumerator Every5Seconds(TrafficFlow flow)
    {
        while (true)
        {
            if (flow.status == TcpConnect.Status.Connected)
            {
                try
                {
                    if (MainCameraControl.Find(flow.Scene) is { } control && flow.Scene.MainCamera is { } camera && flow.trafficMembers is { } members)
                        flow.Send(Message(members.Origin, control.targetPos, camera.Transform.Position.Y, flow.isFollowMode, flow.Scene.Clock.NowUnixMs));
                }
                catch (Exception e)
                {
                    Log.E(TrafficFlow.TAG, string.Format(CultureInfo.InvariantCulture, "Location report lost: {0}", e.Message));
                }
            }
            yield return new WaitSeconds(TrafficFlow.ReportIntervalSeconds);
        }
    }
}
