using System.Numerics;

namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text in the world: a caption on a door, a number over a column. Drawn in the object's xy plane
/// facing -z (readable from a camera looking along +z), or turned to face the camera.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string text = "";
    public Color color = Color.white;
    /// <summary>World height of one line of text before the object's scale.</summary>
    public float characterSize = 1f;
    public float lineSpacing = 1f;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public TextAlignment alignment = TextAlignment.Center;
    /// <summary>Turn to face the camera every frame (labels); otherwise fixed in the object's plane.</summary>
    public bool billboard;
    /// <summary>A dark rim around the glyphs keeps light text readable on a bright sky.</summary>
    public Color outlineColor = new(0, 0, 0, 0.6f);
    public float outlineWidth = 0.04f;
    public bool bold = true;
    /// <summary>Drawn over the scene, never hidden behind solids (floating numbers).</summary>
    public bool alwaysOnTop;

    /// <summary>Offset of the text block's anchor point as fractions of its width and height
    /// (0 = left or top edge, 1 = right or bottom edge).</summary>
    public static Vector2 AnchorFraction(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => new(0, 0), TextAnchor.UpperCenter => new(0.5f, 0), TextAnchor.UpperRight => new(1, 0),
        TextAnchor.MiddleLeft => new(0, 0.5f), TextAnchor.MiddleCenter => new(0.5f, 0.5f), TextAnchor.MiddleRight => new(1, 0.5f),
        TextAnchor.LowerLeft => new(0, 1), TextAnchor.LowerCenter => new(0.5f, 1), _ => new(1, 1),
    };
}

/// <summary>A picture in the world, a quad in the object's xy plane (or facing the camera).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture2D? texture;
    public Color color = Color.white;
    /// <summary>World size before scale; a zero height follows the texture's aspect.</summary>
    public Vector2 size = new(1, 0);
    public bool flipX, flipY;
    public bool billboard;

    public Vector2 WorldSize
    {
        get
        {
            float h = size.Y;
            if (h <= 0) h = texture != null && texture.width > 0 ? size.X * texture.height / texture.width : size.X;
            return new Vector2(size.X, h);
        }
    }
}

/// <summary>
/// A soft dark disc on the ground under a character. It stays on the ground while the character
/// jumps, shrinking and fading with height.
/// </summary>
public sealed class BlobShadow : Renderer
{
    public float radius = 0.6f;
    public float opacity = 0.45f;
    /// <summary>World height of the ground when no probe is set or the probe finds nothing.</summary>
    public float groundHeight;
    /// <summary>Above this height over the ground the shadow is gone.</summary>
    public float fadeHeight = 6f;
    /// <summary>Finds the ground under a point (e.g. a ray cast); null when there is none.</summary>
    public static Func<Vector3, float?>? GroundProbe;

    /// <summary>Where the shadow lies and how big and dark it is; false when it is not shown.</summary>
    public bool TryGetPlacement(out Vector3 centre, out float size, out float alpha)
    {
        var p = transform.position;
        float ground = GroundProbe?.Invoke(p) ?? groundHeight;
        float h = p.Y - ground;
        centre = new Vector3(p.X, ground + 0.02f, p.Z);
        float k = fadeHeight > 0 ? Mathf.Clamp01(h / fadeHeight) : 0f;
        size = radius * (1f - 0.5f * k);
        alpha = opacity * (1f - k);
        return h > -0.5f && alpha > 0.003f;
    }
}
