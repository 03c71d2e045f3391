using Engine;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

public static partial class WindowHost
{
    static partial void PaintInterface(Runtime rt) => UiPainter.Paint(rt);
}

/// <summary>Submits the interface's draw list (built headless) to the GL batch: textured triangles and glyph quads.</summary>
internal static class UiPainter
{
    public static void Paint(Runtime rt)
    {
        var ui = rt.Interface;
        if (ui.Canvases.Count == 0) return;
        WarmTextSizes(ui);
        var list = ui.BuildDrawList();
        if (list.commands.Count == 0) return;
        int screenH = FrameTarget.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        bool scissor = false;
        Engine.UI.Rect clip = default;
        try
        {
            foreach (var cmd in list.commands)
            {
                if (cmd.clipped != scissor || (cmd.clipped && cmd.clip != clip))
                {
                    if (scissor) RL.EndScissorMode();
                    scissor = cmd.clipped;
                    clip = cmd.clip;
                    if (scissor)
                        RL.BeginScissorMode((int)MathF.Floor(clip.xMin), (int)MathF.Floor(screenH - clip.yMax), (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
                }
                if (cmd.kind == UiCommandKind.Triangles) DrawTriangles(list, cmd, screenH);
                else UiFonts.DrawGlyphs(list, cmd, screenH);
            }
        }
        finally
        {
            if (scissor) RL.EndScissorMode();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        UiFonts.EndFrame();
        if (AfterPaint is { } after) { AfterPaint = null; try { after(rt); } finally { AfterPaint ??= after; } }
    }

    // A pop-in's ease overshoots the text's size a little.
    const float PopOvershoot = 1.25f;

    /// <summary>
    /// The texts of panels made ahead (see <see cref="UiWarmup"/>): their faces' atlases go up to
    /// the sizes they will be drawn at, at most one atlas a frame, so a panel's first showing
    /// does not put them up in its own frames.
    /// </summary>
    static void WarmTextSizes(UiSystem ui)
    {
        if (!UiWarmup.TryTakeText(out var face, out int size)) return;
        float scale = 0f;
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++) scale = MathF.Max(scale, canvases[i].scaleFactor);
        float px = size * face.lineHeightEm * scale * PopOvershoot;
        if (!UiFonts.WarmUpTo(face, px, out _)) UiWarmup.Requeue(face, size);
    }

    /// <summary>Called once the interface is painted, with the frame not yet shown (tests read it
    /// back here); not called again from within itself.</summary>
    internal static Action<Runtime>? AfterPaint;

    static void DrawTriangles(UiDrawList list, in UiDrawCommand cmd, int screenH)
    {
        var tex = UiTextures.Get(cmd.texture ?? UiSprites.WhiteTexture);
        var v = list.vertices;
        int end = cmd.start + cmd.count - 2;
        for (int i = cmd.start; i < end;)
        {
            // Textured triangles go in as quads with the last corner doubled: the batch keeps
            // its texture only for quads. A run of them shares one texture bind and one begin
            // (the batch draws them as one either way; the calls into the library cost).
            int n = Math.Min((end - i + 2) / 3, RunQuads);
            Rlgl.CheckRenderBatchLimit(4 * n);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int q = 0; q < n; q++, i += 3)
                for (int k = 0; k < 4; k++)
                {
                    ref var p = ref v[i + Math.Min(k, 2)];
                    Rlgl.Color4ub(B(p.color.r), B(p.color.g), B(p.color.b), B(p.color.a));
                    Rlgl.TexCoord2f(p.uv.X, 1f - p.uv.Y);
                    Rlgl.Vertex2f(p.position.X, screenH - p.position.Y);
                }
            Rlgl.End();
        }
    }

    /// <summary>Before the window closes: its textures and atlases go with it.</summary>
    internal static void ReleaseWindow()
    {
        UiTextures.ReleaseWindow();
        UiFonts.ReleaseWindow();
    }

    /// <summary>Quads sent between one begin and end: well inside what one batch holds.</summary>
    internal const int RunQuads = 512;

    internal static byte B(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
}

/// <summary>GPU copies of the engine's code-made textures, refreshed when a texture's version changes.</summary>
internal static class UiTextures
{
    static readonly Dictionary<Engine.Texture2D, (Raylib_cs.Texture2D tex, int version)> Cache = new(ReferenceEqualityComparer.Instance);

    public static void ReleaseWindow()
    {
        foreach (var (tex, _) in Cache.Values) RL.UnloadTexture(tex);
        Cache.Clear();
    }

    public static unsafe Raylib_cs.Texture2D Get(Engine.Texture2D t)
    {
        if (Cache.TryGetValue(t, out var entry) && entry.version == t.version) return entry.tex;
        if (entry.tex.Id != 0) RL.UnloadTexture(entry.tex);
        bool levels = !t.filterPoint && t.width > 8 && t.height > 8;
        var rgba = new byte[levels ? Mipmaps.ChainBytes(t.width, t.height, 4) : t.width * t.height * 4];
        // Engine rows run bottom-up; GL images here run top-down.
        for (int y = 0; y < t.height; y++)
        {
            int srcRow = (t.height - 1 - y) * t.width;
            for (int x = 0; x < t.width; x++)
            {
                var c = t.pixels[srcRow + x];
                int p = (y * t.width + x) * 4;
                rgba[p] = UiPainter.B(c.r); rgba[p + 1] = UiPainter.B(c.g); rgba[p + 2] = UiPainter.B(c.b); rgba[p + 3] = UiPainter.B(c.a);
            }
        }
        Raylib_cs.Texture2D tex;
        if (levels)
        {
            // The smaller levels are made here: the driver's own way stalls the frame under software GL.
            Mipmaps.Fill(rgba, t.width, t.height, 4);
            fixed (byte* p = rgba)
                tex = RL.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = Mipmaps.LevelCount(t.width, t.height), Format = PixelFormat.UncompressedR8G8B8A8 });
            RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            fixed (byte* p = rgba)
                tex = RL.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            RL.SetTextureFilter(tex, t.filterPoint ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        Cache[t] = (tex, t.version);
        return tex;
    }
}
