using System.Numerics;

namespace Engine.UI;

/// <summary>One graphic placed on the screen for a step: its rectangle and how the canvas maps it to pixels.</summary>
public struct UiElement
{
    public Graphic graphic;
    /// <summary>The rectangle in the graphic's local space.</summary>
    public Rect rect;
    /// <summary>Screen position of local (0, 0) and the screen vectors of one local unit along x and y.</summary>
    public Vector2 origin, ux, uy;
    /// <summary>Product of the canvas groups above.</summary>
    public float alpha;
    public bool blocksRaycasts;
    public bool clipped;
    /// <summary>Screen-space clip rectangle when <see cref="clipped"/>.</summary>
    public Rect clip;

    /// <summary>
    /// The press squash of widgets above: drawing scales by it about the widget's centre, hit
    /// testing does not (a press near an edge must still release on the same button).
    /// </summary>
    public float visualScale;
    public Vector2 visualOffset;

    /// <summary>The element as drawn (press squash applied).</summary>
    public readonly UiElement Visual()
    {
        if (visualScale == 1f && visualOffset == Vector2.Zero) return this;
        var e = this;
        e.origin = visualScale * origin + visualOffset;
        e.ux = ux * visualScale; e.uy = uy * visualScale;
        e.visualScale = 1f; e.visualOffset = Vector2.Zero;
        return e;
    }

    public readonly Vector2 ToScreen(Vector2 local) => origin + ux * local.X + uy * local.Y;

    /// <summary>A screen point in local space; false when the mapping is degenerate (scale 0).</summary>
    public readonly bool ToLocal(Vector2 screen, out Vector2 local)
    {
        float det = ux.X * uy.Y - uy.X * ux.Y;
        if (MathF.Abs(det) < 1e-9f) { local = default; return false; }
        var d = screen - origin;
        local = new Vector2((d.X * uy.Y - uy.X * d.Y) / det, (ux.X * d.Y - d.X * ux.Y) / det);
        return true;
    }

    public readonly bool Contains(Vector2 screen)
    {
        if (clipped && !clip.Contains(screen)) return false;
        return ToLocal(screen, out var l) && rect.Contains(l);
    }
}

public struct UiVertex
{
    public Vector2 position;
    /// <summary>Texture coordinates, v = 0 at the bottom of the texture.</summary>
    public Vector2 uv;
    public Color color;
}

/// <summary>A glyph to draw: the screen point of the top-left of its line box at the pen position.</summary>
public struct UiGlyph
{
    public int codepoint;
    public Vector2 origin;
    public Color color;
    public FontFace? face;
}

public enum UiCommandKind { Triangles, Glyphs }

public struct UiDrawCommand
{
    public UiCommandKind kind;
    public Texture2D? texture;
    public int start, count;
    /// <summary>Glyphs: font size in local units and the screen vectors of one local unit.</summary>
    public float fontSize;
    public Vector2 ux, uy;
    public bool clipped;
    public Rect clip;
}

/// <summary>
/// Everything the interface draws in one frame, in screen pixels (origin bottom-left), in draw
/// order: triangles with a texture, and glyph runs the backend draws from its font atlas.
/// Built headless; the window backend only submits it.
/// </summary>
public sealed class UiDrawList
{
    public UiVertex[] vertices = new UiVertex[1024];
    public int vertexCount;
    public UiGlyph[] glyphs = new UiGlyph[512];
    public int glyphCount;
    public readonly List<UiDrawCommand> commands = new();

    public void Clear()
    {
        vertexCount = 0;
        glyphCount = 0;
        commands.Clear();
    }

    void Begin(Texture2D tex, in UiElement e, int verts)
    {
        if (vertexCount + verts > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + verts));
        int last = commands.Count - 1;
        if (last >= 0)
        {
            var c = commands[last];
            if (c.kind == UiCommandKind.Triangles && c.texture == tex && c.clipped == e.clipped && (!e.clipped || c.clip == e.clip))
            {
                c.count += verts;
                commands[last] = c;
                return;
            }
        }
        commands.Add(new UiDrawCommand { kind = UiCommandKind.Triangles, texture = tex, start = vertexCount, count = verts, clipped = e.clipped, clip = e.clip });
    }

    void V(Vector2 p, Vector2 uv, Color c) => vertices[vertexCount++] = new UiVertex { position = p, uv = uv, color = c };

    /// <summary>Whether quads and glyphs are cut to the part of them that can show (see
    /// <see cref="UiInk"/>); off only to compare pictures with and without.</summary>
    public static bool TrimToInk = true;

    /// <summary>A local rectangle with a uv rectangle (u0, v0, u1, v1) as two triangles; nothing
    /// when no pixel of it could show.</summary>
    public void Quad(Texture2D tex, in UiElement e, Rect r, Vector4 uv, Color c)
    {
        if (UiInk.AlphaByte(c.a) == 0) return;
        if (TrimToInk && !UiInk.Trim(tex, e.ux, e.uy, ref r, ref uv)) return;
        Begin(tex, e, 6);
        var p00 = e.ToScreen(new Vector2(r.xMin, r.yMin));
        var p01 = e.ToScreen(new Vector2(r.xMin, r.yMax));
        var p11 = e.ToScreen(new Vector2(r.xMax, r.yMax));
        var p10 = e.ToScreen(new Vector2(r.xMax, r.yMin));
        V(p00, new(uv.X, uv.Y), c); V(p01, new(uv.X, uv.W), c); V(p11, new(uv.Z, uv.W), c);
        V(p00, new(uv.X, uv.Y), c); V(p11, new(uv.Z, uv.W), c); V(p10, new(uv.Z, uv.Y), c);
    }

    public void Triangle(Texture2D tex, in UiElement e, Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, Color col)
    {
        Begin(tex, e, 3);
        V(e.ToScreen(a), ua, col); V(e.ToScreen(b), ub, col); V(e.ToScreen(c), uc, col);
    }

    public void Glyphs(in UiElement e, float fontSize, ReadOnlySpan<UiGlyph> run)
    {
        if (run.Length == 0) return;
        if (glyphCount + run.Length > glyphs.Length) Array.Resize(ref glyphs, Math.Max(glyphs.Length * 2, glyphCount + run.Length));
        run.CopyTo(glyphs.AsSpan(glyphCount));
        commands.Add(new UiDrawCommand { kind = UiCommandKind.Glyphs, start = glyphCount, count = run.Length, fontSize = fontSize, ux = e.ux, uy = e.uy, clipped = e.clipped, clip = e.clip });
        glyphCount += run.Length;
    }
}
