/*
 * Gives the engine its scalar, vector and quaternion maths on top of System.Numerics. Angles enter
 * and leave in degrees and are turned into radians only around the trigonometric calls. Nothing
 * here keeps state between calls; SmoothDamp hands its velocity back through a ref argument that
 * the caller must store. Quat.Euler and Quat.ToEuler share one rotation order and have to change
 * together.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Float helpers with the names game code expects.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;
    public const float Infinity = float.PositiveInfinity;

    /// <summary>
    /// The lower bound is tested first, and a NaN fails both tests and comes back as NaN.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. A reversed range works too: from 10 to 0,
    /// the value 2.5 gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    /// <summary>
    /// Returning the target once it is within reach prevents overshoot; a negative maxDelta moves
    /// away from it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// Floor rather than a remainder makes negative input wrap upward: -30 with length 360 gives
    /// 330. The clamp catches rounding just outside the range.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Rises to length, then falls back over a period of twice that: with length 3, an input of 4
    /// gives 2.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    /// <summary>
    /// Shortest signed turn, above -180 and up to 180: from 350 to 10 is 20, from 10 to 350 is 340
    /// less 360, so -20.
    /// </summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }
    /// <summary>
    /// The result is not wrapped: going from 350 to 10 ends at 370.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    public static float SmoothStep(float from, float to, float t) { t = Clamp01(t); t = t * t * (3f - 2f * t); return from + (to - from) * t; }
    /// <summary>
    /// The tolerance is relative for large values but never under 1e-5, which governs up to a
    /// magnitude of 10.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-5f);
    /// <summary>
    /// Zero counts as positive here, whereas MathF.Sign returns 0 for it.
    /// </summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;

    /// <summary>
    /// Follows the target like a critically damped spring. Each smoothed value needs its own
    /// velocity variable, kept from call to call.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        // Capping the distance still to cover is what limits the speed; the working target is then
        // moved to match, so the real one is kept in originalTo.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the output has reached or passed the real target from either side: both
        // comparisons true when rising, both false when falling.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }
}

/// <summary>Vector and quaternion helpers in the engine's axis convention (x right, y up, z forward).</summary>
public static class V3
{
    public static readonly Vector3 zero = Vector3.Zero;
    public static readonly Vector3 one = Vector3.One;
    public static readonly Vector3 up = Vector3.UnitY;
    public static readonly Vector3 down = -Vector3.UnitY;
    public static readonly Vector3 right = Vector3.UnitX;
    public static readonly Vector3 left = -Vector3.UnitX;
    public static readonly Vector3 forward = Vector3.UnitZ;
    public static readonly Vector3 back = -Vector3.UnitZ;

    /// <summary>
    /// Vectors of length 1e-5 or less become zero rather than NaN; LookRotation relies on this to
    /// detect a missing direction.
    /// </summary>
    public static Vector3 Normalized(this Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static float Magnitude(this Vector3 v) => v.Length();

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float len = d.Length();
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));

    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos would return NaN.
        float dot = Mathf.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        // Dividing by the squared length lets the normal have any length; one too short to define
        // a plane leaves v unchanged.
        return sq < 1e-12f ? v : v - normal * (Vector3.Dot(v, normal) / sq);
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
}

public static class Quat
{
    public static readonly Quaternion identity = Quaternion.Identity;

    /// <summary>Euler degrees applied z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
        // The right-hand factor of a quaternion product rotates first, so this reads backwards: z,
        // x, y.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>
    /// The axis may have any length except zero, which cannot be normalised.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
        => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

    /// <summary>Euler degrees in [0, 360) for the z-x-y convention.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // The rNM values are elements of the rotation matrix, row then column; in this rotation
        // order r12 is minus the sine of x.
        float r12 = 2f * (y * z - w * x);
        float sx = Mathf.Clamp(-r12, -1f, 1f);
        float ex, ey, ez;
        ex = MathF.Asin(sx);
        // Within about 0.26 degrees of straight up or down, y and z turn about the same axis and
        // cannot be separated. The other branch gives the whole turn to y: Euler(90, 30, 10) reads
        // back as about (90, 20, 0).
        if (MathF.Abs(sx) < 0.99999f)
        {
            float r02 = 2f * (x * z + w * y);
            float r22 = 1f - 2f * (x * x + y * y);
            float r10 = 2f * (x * y + w * z);
            float r11 = 1f - 2f * (x * x + z * z);
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        else
        {
            float r20 = 2f * (x * z - w * y);
            float r00 = 1f - 2f * (y * y + z * z);
            ey = MathF.Atan2(-r20, r00);
            ez = 0f;
        }
        return new Vector3(Wrap360(ex * Mathf.Rad2Deg), Wrap360(ey * Mathf.Rad2Deg), Wrap360(ez * Mathf.Rad2Deg));
    }

    static float Wrap360(float a)
    {
        // The remainder keeps the sign of a, so -30 stays -30 and needs the added turn to become
        // 330.
        a %= 360f;
        if (a < 0f) a += 360f;
        // Round away float noise such as 359.99997 so headings read cleanly.
        float r = MathF.Round(a);
        if (MathF.Abs(a - r) < 1e-3f) a = r;
        // Rounding above can lift 359.9996 to 360, which must become 0 to stay in range.
        return a >= 360f ? a - 360f : a;
    }

    /// <summary>Rotation whose forward (+z) is <paramref name="forward"/> and whose up leans toward <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = forward.Normalized();
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Looking straight along up: pick any right that is perpendicular.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            // The first cross product only finds some perpendicular; this one turns it into the
            // right axis. Looking along +y, it gives +x.
            r = Vector3.Cross(f, r);
        }
        r = Vector3.Normalize(r);
        // Up is rebuilt from the other two axes, so the caller's up need not be perpendicular to
        // forward.
        var u = Vector3.Cross(f, r);
        // System.Numerics multiplies row vectors, so the axes go in as rows.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Avoids dividing by zero below. The cap of 1 there stops overshoot: 30 degrees allowed
        // out of 90 gives a third of the way.
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // is the cosine of half the angle, hence the doubling; angles under about 0.16 degrees
        // count as 0.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
