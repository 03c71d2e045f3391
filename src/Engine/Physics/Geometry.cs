using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

internal enum ShapeKind : byte { Box, Round }

/// <summary>
/// A collider's shape in world space. Boxes are oriented (centre, three unit axes, half extents);
/// spheres and capsules are "round" shapes: a segment A..B (a point for a sphere) grown by a radius.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 C;       // box centre
    public Vector3 AxX, AxY, AxZ;
    public Vector3 Half;
    public Vector3 A, B;    // round: segment ends
    public float Radius;    // round only

    public static WorldShape Box(Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
        => new() { Kind = ShapeKind.Box, C = c, AxX = ax, AxY = ay, AxZ = az, Half = half };

    public static WorldShape Round(Vector3 a, Vector3 b, float r)
        => new() { Kind = ShapeKind.Round, A = a, B = b, Radius = r, C = (a + b) * 0.5f };

    public Aabb Bounds()
    {
        if (Kind == ShapeKind.Box)
        {
            var e = Vector3.Abs(AxX) * Half.X + Vector3.Abs(AxY) * Half.Y + Vector3.Abs(AxZ) * Half.Z;
            return new Aabb(C - e, C + e);
        }
        var r = new Vector3(Radius);
        return new Aabb(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
    }

    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - C;
        return new Vector3(Vector3.Dot(d, AxX), Vector3.Dot(d, AxY), Vector3.Dot(d, AxZ));
    }

    public readonly Vector3 DirToLocal(Vector3 d) => new(Vector3.Dot(d, AxX), Vector3.Dot(d, AxY), Vector3.Dot(d, AxZ));
    public readonly Vector3 ToWorld(Vector3 l) => C + AxX * l.X + AxY * l.Y + AxZ * l.Z;
    public readonly Vector3 DirToWorld(Vector3 l) => AxX * l.X + AxY * l.Y + AxZ * l.Z;
}

internal struct Aabb
{
    public Vector3 Min, Max;
    public Aabb(Vector3 min, Vector3 max) { Min = min; Max = max; }

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
    public readonly bool Contains(in Aabb o) => o.Min.X >= Min.X && o.Min.Y >= Min.Y && o.Min.Z >= Min.Z && o.Max.X <= Max.X && o.Max.Y <= Max.Y && o.Max.Z <= Max.Z;
    public readonly bool Overlaps(in Aabb o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
    public readonly float Area { get { var d = Max - Min; return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X); } }
    public readonly Aabb Expanded(float m) => new(Min - new Vector3(m), Max + new Vector3(m));

    /// <summary>Slab test; true when the ray meets the box between 0 and <paramref name="maxT"/>, with where it enters.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool RayEnter(Vector3 o, Vector3 invDir, float maxT, out float tEnter)
    {
        // Plain comparisons: the NaN-aware Min/Max helpers cost more than the whole test.
        // A NaN (0 * inf on a face plane) fails every comparison and keeps the node: conservative.
        float tmin = 0f, tmax = maxT;
        float a = (Min.X - o.X) * invDir.X, b = (Max.X - o.X) * invDir.X;
        if (a > b) (a, b) = (b, a);
        if (a > tmin) tmin = a;
        if (b < tmax) tmax = b;
        a = (Min.Y - o.Y) * invDir.Y; b = (Max.Y - o.Y) * invDir.Y;
        if (a > b) (a, b) = (b, a);
        if (a > tmin) tmin = a;
        if (b < tmax) tmax = b;
        a = (Min.Z - o.Z) * invDir.Z; b = (Max.Z - o.Z) * invDir.Z;
        if (a > b) (a, b) = (b, a);
        if (a > tmin) tmin = a;
        if (b < tmax) tmax = b;
        tEnter = tmin;
        return tmin <= tmax;
    }
}

/// <summary>Ray casts, closest points, overlaps and sweeps on world shapes.</summary>
internal static class Geometry
{
    /// <summary>A point closer than this to a surface counts as on it, not inside.</summary>
    public const float InsideTolerance = 1e-4f;

    // ---------------- ray casts ----------------

    /// <summary>
    /// Ray against a shape. A ray that starts inside reports the shape at distance 0 with the
    /// origin as point and the reversed direction as normal; a ray that starts on the surface
    /// and runs along or away from it does not report it. With <paramref name="reportInside"/>
    /// false a ray starting inside does not report the shape at all.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 dir, float maxDist, out float t, out Vector3 normal, bool reportInside = true)
        => s.Kind == ShapeKind.Box ? RayBox(s, o, dir, maxDist, out t, out normal, reportInside) : RayRound(s, o, dir, maxDist, out t, out normal, reportInside);

    static bool RayBox(in WorldShape s, Vector3 origin, Vector3 dir, float maxDist, out float t, out Vector3 normal, bool reportInside)
    {
        var o = s.ToLocal(origin);
        var d = s.DirToLocal(dir);
        var h = s.Half;
        t = 0; normal = -dir;
        if (MathF.Abs(o.X) < h.X - InsideTolerance && MathF.Abs(o.Y) < h.Y - InsideTolerance && MathF.Abs(o.Z) < h.Z - InsideTolerance)
            return reportInside;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s1 = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s1 = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s1; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (tmax < 0f) return false;
        if (tmin < 0f)
        {
            // The origin sits on the surface: report the box only when the ray runs into it.
            var m = o + d * (tmax * 0.5f);
            return reportInside && MathF.Abs(m.X) < h.X - InsideTolerance && MathF.Abs(m.Y) < h.Y - InsideTolerance && MathF.Abs(m.Z) < h.Z - InsideTolerance;
        }
        if (axis < 0 || tmin > maxDist) return false;
        t = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = s.DirToWorld(ln);
        return true;
    }

    static bool RayRound(in WorldShape s, Vector3 o, Vector3 dir, float maxDist, out float t, out Vector3 normal, bool reportInside)
    {
        t = 0; normal = -dir;
        float r = s.Radius;
        var closest = ClosestOnSegment(s.A, s.B, o);
        var outward = o - closest;
        float d2 = outward.LengthSquared();
        if (d2 < (r - InsideTolerance) * (r - InsideTolerance) && r > InsideTolerance) return reportInside;
        // On the surface: a hit only when the ray runs inwards.
        if (d2 <= r * r) return reportInside && Vector3.Dot(outward, dir) < -1e-6f * MathF.Sqrt(d2);

        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        // Cylinder part.
        var ab = s.B - s.A;
        float abLen2 = ab.LengthSquared();
        if (abLen2 > 1e-12f)
        {
            var ao = o - s.A;
            float abd = Vector3.Dot(ab, dir), abao = Vector3.Dot(ab, ao);
            float a = abLen2 - abd * abd;
            float b = abLen2 * Vector3.Dot(ao, dir) - abao * abd;
            float c = abLen2 * ao.LengthSquared() - abao * abao - r * r * abLen2;
            if (a > 1e-12f)
            {
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / a;
                    if (tc >= 0f)
                    {
                        float proj = abao + tc * abd;
                        if (proj >= 0f && proj <= abLen2)
                        {
                            best = tc;
                            var p = o + dir * tc;
                            bestN = Vector3.Normalize(p - (s.A + ab * (proj / abLen2)));
                        }
                    }
                }
            }
        }
        SphereCandidate(s.A, r, o, dir, ref best, ref bestN);
        if (abLen2 > 1e-12f) SphereCandidate(s.B, r, o, dir, ref best, ref bestN);
        if (float.IsPositiveInfinity(best) || best > maxDist) return false;
        t = best; normal = bestN;
        return true;
    }

    static void SphereCandidate(Vector3 c, float r, Vector3 o, Vector3 dir, ref float best, ref Vector3 bestN)
    {
        var m = o - c;
        float b = Vector3.Dot(m, dir);
        float cc = m.LengthSquared() - r * r;
        if (cc > 0f && b > 0f) return;
        float disc = b * b - cc;
        if (disc < 0f) return;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t >= best) return;
        best = t;
        bestN = Vector3.Normalize(o + dir * t - c);
    }

    // ---------------- closest points ----------------

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (clamped parameters, one axis at a time).</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) { s = t = 0; }
        else if (a <= eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
        return Vector3.Distance(c1, c2);
    }

    /// <summary>
    /// Closest points of a segment and a solid box (exact: the squared distance is piecewise
    /// quadratic along the segment). Returns the distance; 0 when the segment meets the box.
    /// </summary>
    public static float SegmentBox(in WorldShape box, Vector3 pa, Vector3 pb, out Vector3 onSeg, out Vector3 onBox)
    {
        var a = box.ToLocal(pa);
        var e = box.ToLocal(pb) - a;
        var h = box.Half;
        Span<float> bp = stackalloc float[8];
        int n = 0;
        bp[n++] = 0f;
        for (int i = 0; i < 3; i++)
        {
            float ei = Comp(e, i);
            if (MathF.Abs(ei) < 1e-12f) continue;
            float ai = Comp(a, i), hi = Comp(h, i);
            float s1 = (-hi - ai) / ei, s2 = (hi - ai) / ei;
            if (s1 > 0f && s1 < 1f) bp[n++] = s1;
            if (s2 > 0f && s2 < 1f) bp[n++] = s2;
        }
        bp[n++] = 1f;
        var pts = bp[..n];
        pts.Sort();
        float bestS = 0f, bestD = float.PositiveInfinity;
        for (int k = 0; k + 1 < pts.Length; k++)
        {
            float s0 = pts[k], s1 = pts[k + 1];
            float mid = 0.5f * (s0 + s1);
            // On this piece each axis is either inside its slab or clamped to one face.
            float qa = 0, qb = 0;
            for (int i = 0; i < 3; i++)
            {
                float ai = Comp(a, i), ei = Comp(e, i), hi = Comp(h, i);
                float pm = ai + mid * ei;
                float bound = pm > hi ? hi : pm < -hi ? -hi : float.NaN;
                if (float.IsNaN(bound)) continue;
                float c0 = ai - bound;
                qa += ei * ei; qb += 2f * ei * c0;
            }
            float sStar = qa > 1e-20f ? Math.Clamp(-qb / (2f * qa), s0, s1) : s0;
            TryS(sStar);
            TryS(s0);
            TryS(s1);
        }
        var p = a + e * bestS;
        var q = Vector3.Clamp(p, -h, h);
        onSeg = box.ToWorld(p);
        onBox = box.ToWorld(q);
        return MathF.Sqrt(MathF.Max(0f, bestD));

        void TryS(float s)
        {
            var p = a + e * s;
            float d = Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));
            if (d < bestD) { bestD = d; bestS = s; }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// Signed distance between the cores of a round shape (segment a..b) and a shape (its core
    /// for a round shape), with the unit direction that moves the round shape away. When the
    /// segment reaches inside a box the result is minus the shortest push out along a box axis.
    /// </summary>
    public static float CoreDistance(in WorldShape s, Vector3 a, Vector3 b, out Vector3 normal)
    {
        if (s.Kind == ShapeKind.Round)
        {
            float d = SegmentSegment(a, b, s.A, s.B, out var c1, out var c2);
            if (d > 1e-6f) { normal = (c1 - c2) / d; return d; }
            var away = (a + b) * 0.5f - s.C;
            normal = away.LengthSquared() > 1e-10f ? Vector3.Normalize(away) : Vector3.UnitY;
            return d;
        }
        float dist = SegmentBox(s, a, b, out var onSeg, out var onBox);
        if (dist > 1e-6f) { normal = (onSeg - onBox) / dist; return dist; }
        return -BoxPush(s, a, b, out normal);
    }

    /// <summary>Shortest push along a box axis that takes the segment fully out of the box.</summary>
    static float BoxPush(in WorldShape box, Vector3 pa, Vector3 pb, out Vector3 normal)
    {
        var a = box.ToLocal(pa); var b = box.ToLocal(pb);
        float best = float.PositiveInfinity; Vector3 ln = Vector3.UnitY;
        for (int i = 0; i < 3; i++)
        {
            float ai = Comp(a, i), bi = Comp(b, i), hi = Comp(box.Half, i);
            float up = hi - MathF.Min(ai, bi);
            float down = MathF.Max(ai, bi) + hi;
            var axis = i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
            // Prefer pushing up out of the floor when it ties.
            if (up < best - 1e-6f || (i == 1 && up <= best + 1e-6f)) { best = up; ln = axis; }
            if (down < best - 1e-6f) { best = down; ln = -axis; }
        }
        normal = box.DirToWorld(ln);
        return best;
    }

    // ---------------- overlaps ----------------

    public static bool Overlap(in WorldShape p, in WorldShape q)
    {
        if (p.Kind == ShapeKind.Box && q.Kind == ShapeKind.Box) return BoxBox(p, q);
        if (p.Kind == ShapeKind.Box) return RoundOverlaps(q, p);
        return RoundOverlaps(p, q);
    }

    static bool RoundOverlaps(in WorldShape round, in WorldShape other)
    {
        float reach = round.Radius + (other.Kind == ShapeKind.Round ? other.Radius : 0f);
        return CoreDistance(other, round.A, round.B, out _) <= reach;
    }

    static bool BoxBox(in WorldShape pa, in WorldShape pb)
    {
        var a = pa; var b = pb;
        Span<Vector3> axA = stackalloc Vector3[3] { a.AxX, a.AxY, a.AxZ };
        Span<Vector3> axB = stackalloc Vector3[3] { b.AxX, b.AxY, b.AxZ };
        var t = b.C - a.C;
        for (int i = 0; i < 3; i++) if (Separated(axA[i])) return false;
        for (int i = 0; i < 3; i++) if (Separated(axB[i])) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axA[i], axB[j]);
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(Vector3.Normalize(axis))) return false;
            }
        return true;

        bool Separated(Vector3 axis)
        {
            float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxX, axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxY, axis)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.AxZ, axis));
            float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxX, axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxY, axis)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.AxZ, axis));
            return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
        }
    }

    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box) return s.ToWorld(Vector3.Clamp(s.ToLocal(p), -s.Half, s.Half));
        var c = ClosestOnSegment(s.A, s.B, p);
        var d = p - c;
        float len = d.Length();
        return len <= s.Radius ? p : c + d * (s.Radius / len);
    }

    // ---------------- sweeps ----------------

    /// <summary>
    /// Moves a round shape (segment a..b, radius r) along <paramref name="v"/> (t from 0 to 1)
    /// against a fixed shape. Finds where the gap first shrinks to <paramref name="stopGap"/>
    /// and reports a hit only when the motion would bring it down to <paramref name="hitGap"/>;
    /// grazing motions that keep a gap between the two pass. The distance of two convex shapes
    /// along a straight motion is convex, so Newton steps from the start never overshoot.
    /// </summary>
    public static bool Sweep(in WorldShape s, Vector3 a, Vector3 b, float r, Vector3 v, float stopGap, float hitGap,
        out float tStop, out Vector3 normal)
    {
        float reach = r + (s.Kind == ShapeKind.Round ? s.Radius : 0f);
        float t = 0f;
        tStop = 0f;
        float d = CoreDistance(s, a, b, out normal);
        for (int i = 0; ; i++)
        {
            float f = d - (reach + stopGap);
            if (f <= 1e-5f || i >= 48) break;
            float rate = Vector3.Dot(normal, v);
            if (rate >= -1e-9f) return false;
            t += f / -rate;
            if (t > 1f) return false;
            d = CoreDistance(s, a + v * t, b + v * t, out normal);
        }
        tStop = t;
        var stopNormal = normal;
        float t2 = t;
        for (int i = 0; i < 48; i++)
        {
            float f = d - (reach + hitGap);
            if (f <= 1e-6f) { normal = stopNormal; return true; }
            float rate = Vector3.Dot(normal, v);
            if (rate >= -1e-9f) return false;
            t2 += f / -rate;
            if (t2 > 1f) return false;
            d = CoreDistance(s, a + v * t2, b + v * t2, out normal);
        }
        normal = stopNormal;
        return true;
    }
}
