using System.Numerics;

namespace Engine;

/// <summary>A region of a texture drawn as an image, with an optional nine-slice border (pixels: left, bottom, right, top).</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D texture { get; }
    /// <summary>Pixel rectangle inside the texture (x, y from the bottom-left, width, height).</summary>
    public Vector4 rect { get; }
    public Vector4 border { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    Sprite(Texture2D texture, Vector4 rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, string name)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        this.border = border; this.name = name;
    }

    public static Sprite Create(Texture2D texture, Vector4 rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
        => new(texture, rect, pivot, pixelsPerUnit, border, name ?? texture.name);

    /// <summary>The whole texture as a sprite.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default, string? name = null)
        => new(texture, new Vector4(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f, border, name ?? texture.name);

    internal override void DestroyNow() => _destroyed = true;
}
