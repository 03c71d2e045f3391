/*
 * Starts value tweens on transforms and materials from a single call. Each starting method picks a
 * value kind, a binding and an end value packed into a Vector4, then hands them to OnTransform or
 * OnMaterial. Those take a tween object from Tween.NewValue, fill in the end and bind it to the
 * target. No start value is given here, only the end. Stopping works the other way round, from the
 * target through Tween.KillTarget, and this class keeps no state of its own.
 */
using System.Numerics;

namespace Engine;

/// <summary>Tweens started on transforms and materials. Each is bound to what it was started on: it
/// dies quietly when that is destroyed, and <see cref="KillTweens(Transform, bool)"/> finds it.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// The kind and the binding must agree with how the end was packed: a Float kind needs its
    /// number in X, a Vector3 kind uses X, Y and Z.
    /// </summary>
    static Tween OnTransform(Transform t, ValueKind kind, Binding binding, Vector4 end, float duration)
    {
        var c = Tween.NewValue(kind, binding, duration);
        c.To = end;
        return Tween.Bind(c, t);
    }

    /// <summary>
    /// W is padding here; the Vector3 kind has three components.
    /// </summary>
    static Vector4 V(Vector3 v) => new(v, 0);
    /// <summary>
    /// The number goes in X because a Float tween is read from there: TweenSystem.Heat takes its
    /// change as To.X - From.X.
    /// </summary>
    static Vector4 V(float f) => new(f, 0, 0, 0);
    static Vector4 V(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ---- position ----
    public static Tween TweenMove(this Transform t, Vector3 end, float duration) => OnTransform(t, ValueKind.Vector3, Binding.Position, V(end), duration);
    /// <summary>
    /// A single axis is a Float tween with a binding of its own, so the call carries no end for the
    /// other two axes, and X and Y can run as separate tweens with different durations.
    /// </summary>
    public static Tween TweenMoveX(this Transform t, float end, float duration) => OnTransform(t, ValueKind.Float, Binding.PositionX, V(end), duration);
    public static Tween TweenMoveY(this Transform t, float end, float duration) => OnTransform(t, ValueKind.Float, Binding.PositionY, V(end), duration);
    public static Tween TweenMoveZ(this Transform t, float end, float duration) => OnTransform(t, ValueKind.Float, Binding.PositionZ, V(end), duration);
    public static Tween TweenLocalMove(this Transform t, Vector3 end, float duration) => OnTransform(t, ValueKind.Vector3, Binding.LocalPosition, V(end), duration);
    public static Tween TweenLocalMoveX(this Transform t, float end, float duration) => OnTransform(t, ValueKind.Float, Binding.LocalPositionX, V(end), duration);
    public static Tween TweenLocalMoveY(this Transform t, float end, float duration) => OnTransform(t, ValueKind.Float, Binding.LocalPositionY, V(end), duration);
    public static Tween TweenLocalMoveZ(this Transform t, float end, float duration) => OnTransform(t, ValueKind.Float, Binding.LocalPositionZ, V(end), duration);

    // ---- rotation ----
    /// <summary>Rotates to world Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var tw = OnTransform(t, ValueKind.Euler, Binding.Rotation, V(endEuler), duration);
        // The mode sits on the tween object, so it is written once OnTransform has made it and
        // before the caller receives the handle.
        tw.Core!.RotateMode = mode;
        return tw;
    }

    /// <summary>Rotates to a world rotation along the shorter arc.</summary>
    public static Tween TweenRotate(this Transform t, Quaternion end, float duration) => OnTransform(t, ValueKind.Quaternion, Binding.Rotation, V(end), duration);

    /// <summary>Rotates to local Euler angles (degrees).</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var tw = OnTransform(t, ValueKind.Euler, Binding.LocalRotation, V(endEuler), duration);
        tw.Core!.RotateMode = mode;
        return tw;
    }

    public static Tween TweenLocalRotate(this Transform t, Quaternion end, float duration) => OnTransform(t, ValueKind.Quaternion, Binding.LocalRotation, V(end), duration);

    // ---- scale (local) ----
    public static Tween TweenScale(this Transform t, Vector3 end, float duration) => OnTransform(t, ValueKind.Vector3, Binding.Scale, V(end), duration);
    /// <summary>
    /// Spreads one number over the three axes, so 2 ends at (2, 2, 2), and runs as one Vector3
    /// tween instead of three Float ones.
    /// </summary>
    public static Tween TweenScale(this Transform t, float end, float duration) => OnTransform(t, ValueKind.Vector3, Binding.Scale, V(new Vector3(end)), duration);
    public static Tween TweenScaleX(this Transform t, float end, float duration) => OnTransform(t, ValueKind.Float, Binding.ScaleX, V(end), duration);
    public static Tween TweenScaleY(this Transform t, float end, float duration) => OnTransform(t, ValueKind.Float, Binding.ScaleY, V(end), duration);
    public static Tween TweenScaleZ(this Transform t, float end, float duration) => OnTransform(t, ValueKind.Float, Binding.ScaleZ, V(end), duration);

    /// <summary>Kills the tweens started on this transform.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tween.KillTarget(t, complete);

    // ---- materials ----
    static Tween OnMaterial(Material m, ValueKind kind, Binding binding, string property, Vector4 end, float duration)
    {
        var c = Tween.NewValue(kind, binding, duration);
        // The binding says what sort of material value is written, the property name says which
        // one, so both are in place before the tween is bound.
        c.Extras.Property = property;
        c.To = end;
        return Tween.Bind(c, m);
    }

    /// <summary>
    /// Channels map in order, r, g, b, a to X, Y, Z, W, so alpha is tweened along with the colour;
    /// TweenFade moves alpha alone.
    /// </summary>
    public static Tween TweenColor(this Material m, Color end, float duration, string property = "_Color")
        => OnMaterial(m, ValueKind.Color, Binding.MaterialColor, property, new Vector4(end.r, end.g, end.b, end.a), duration);

    /// <summary>Tweens only the alpha of a colour property.</summary>
    public static Tween TweenFade(this Material m, float endAlpha, float duration, string property = "_Color")
        => OnMaterial(m, ValueKind.Float, Binding.MaterialAlpha, property, V(endAlpha), duration);

    public static Tween TweenFloat(this Material m, string property, float end, float duration)
        => OnMaterial(m, ValueKind.Float, Binding.MaterialFloat, property, V(end), duration);

    /// <summary>
    /// Targets are matched by reference alone, so tweens of different properties on this material
    /// go together. Tweens inside a sequence are passed over, and with complete set each one jumps
    /// to its end before it is killed.
    /// </summary>
    public static int KillTweens(this Material m, bool complete = false) => Tween.KillTarget(m, complete);
}
