using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Orvex.Engine;

/// <summary>The ray-box slab test shared by the triangle and collider hierarchies.</summary>
internal static class Slab
{
    /// <summary>
    /// Whether origin + t·d meets the box for some t in [0, maxT], with <paramref name="inv"/> = 1/d per
    /// axis; <paramref name="enter"/> is the first such t (0 when the origin is inside).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Enter(Vector3 min, Vector3 max, Vector3 origin, Vector3 inv, float maxT, out float enter)
    {
        var t0 = (min - origin) * inv;
        var t1 = (max - origin) * inv;
        // Branch-free horizontal max of the entries (and 0) and min of the exits (and maxT): random
        // rays make compare-and-branch versions mispredict on every node.
        var lo = Vector128.Max(Vector3.Min(t0, t1).AsVector128(), Vector128<float>.Zero);
        var hi = Vector3.Max(t0, t1).AsVector128().WithElement(3, maxT);
        var e = Vector128.Max(lo, Vector128.Shuffle(lo, Vector128.Create(1, 2, 0, 3)));
        e = Vector128.Max(e, Vector128.Shuffle(lo, Vector128.Create(2, 0, 1, 3)));
        var x = Vector128.Min(hi, Vector128.Shuffle(hi, Vector128.Create(1, 2, 3, 0)));
        x = Vector128.Min(x, Vector128.Shuffle(x, Vector128.Create(2, 3, 0, 1)));
        enter = e.ToScalar();
        return enter <= x.ToScalar();
    }
}
