using System.Numerics;

namespace Engine;

/// <summary>An image a camera renders into; its pixels live in the backend.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int w, int h, string name = "RenderTexture") { width = w; height = h; this.name = name; }
    internal void Resize(int w, int h) { if (w == width && h == height) return; width = w; height = h; version++; }
}

/// <summary>One full-screen pass asked for by a post effect.</summary>
public readonly record struct BlitCommand(RenderTexture source, RenderTexture? destination, Material? material);

public static class Graphics
{
    /// <summary>Draws <paramref name="source"/> over <paramref name="destination"/> (null: the screen)
    /// through <paramref name="material"/>; without a material the image is copied unchanged.</summary>
    public static void Blit(RenderTexture source, RenderTexture? destination, Material? material = null)
        => Runtime.Require().Rendering.Blits.Add(new BlitCommand(source, destination, material));

    public static void Blit(RenderTexture source, RenderTexture? destination, Material? material, int pass) => Blit(source, destination, material);
}

/// <summary>
/// A full-screen pass on the camera of the same object: after that camera has drawn, the backend
/// hands over its image (with the depth buffer bound as "_CameraDepthTexture") and the effect
/// blits it to the destination through a material. One pass per camera: the first enabled effect.
/// </summary>
public abstract class PostEffect : Behaviour
{
    /// <summary>Called once per drawn frame. Must end with a <see cref="Graphics.Blit(RenderTexture, RenderTexture?, Material?)"/>
    /// to <paramref name="destination"/>, or the frame shows nothing of the camera.</summary>
    protected internal abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);

    /// <summary>Runs the effect and returns the passes it asked for (the backend draws them).</summary>
    public static IReadOnlyList<BlitCommand> Render(PostEffect effect, RenderTexture source, RenderTexture? destination)
    {
        var blits = Runtime.Require().Rendering.Blits;
        blits.Clear();
        try { effect.OnRenderImage(source, destination); }
        catch (Exception e) { Runtime.Report(e, $"OnRenderImage of '{effect.name}' ({effect.GetType().Name})"); }
        return blits;
    }

    /// <summary>The first enabled post effect on the camera's object, if any.</summary>
    public static PostEffect? Of(Camera cam)
    {
        // Walked in place: asked once per camera every frame, so no array is made.
        var list = cam.gameObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is PostEffect p && !p._destroyed && p.isActiveAndEnabled) return p;
        return null;
    }
}

public static class ViewportRays
{
    /// <summary>The rays from a camera's position to the four corners of its far plane, in world
    /// orientation: rows top-left, top-right, bottom-left, bottom-right, w = 0.</summary>
    public static Matrix4x4 FarCorners(Vector3 right, Vector3 up, Vector3 forward, float fieldOfView, float aspect, float far)
    {
        float h = MathF.Tan(fieldOfView * 0.5f * 0.017453292f);
        var toTop = up * far * h;
        var toRight = right * far * h * aspect;
        var centre = forward * far;
        var tl = centre - toRight + toTop; var tr = centre + toRight + toTop;
        var bl = centre - toRight - toTop; var br = centre + toRight - toTop;
        return new Matrix4x4(tl.X, tl.Y, tl.Z, 0, tr.X, tr.Y, tr.Z, 0, bl.X, bl.Y, bl.Z, 0, br.X, br.Y, br.Z, 0);
    }
}
