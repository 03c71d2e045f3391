using System.Buffers.Binary;
using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// Font atlases for the interface: each face is loaded from its file at a few pixel sizes (the
/// nearest at or above the drawn size is used, so text stays crisp), with Latin glyphs and any
/// other character a text has asked for (Chinese texts grow the atlas of the face that has them).
/// Characters no face has are drawn as an outlined box.
/// </summary>
internal static class UiFonts
{
    static readonly int[] Sizes = { 18, 28, 40, 56, 80, 112, 150 };

    sealed class FaceAtlas
    {
        public readonly Dictionary<int, Font> BySize = new();
        public readonly SortedSet<int> Codepoints = new();
        public bool Grew;
    }

    static readonly Dictionary<FontFace, FaceAtlas> Atlases = new(ReferenceEqualityComparer.Instance);
    static readonly int[] Base = BuildBase();

    static int[] BuildBase()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x2713, 0x00D7 });
        return list.ToArray();
    }

    static FaceAtlas AtlasOf(FontFace face)
    {
        if (!Atlases.TryGetValue(face, out var a))
        {
            Atlases[face] = a = new FaceAtlas();
            foreach (var c in Base) if (face.HasGlyph(c)) a.Codepoints.Add(c);
        }
        return a;
    }

    static Font FontFor(FontFace face, float pixelLineHeight)
    {
        if (face.path == null) return RL.GetFontDefault();
        var atlas = AtlasOf(face);
        int size = Sizes[^1];
        foreach (var s in Sizes) if (s >= pixelLineHeight * 0.92f) { size = s; break; }
        if (atlas.BySize.TryGetValue(size, out var f)) return f;
        if (TakeWarm(face, size, atlas, out f)) { atlas.BySize[size] = f; return f; }
        var cps = atlas.Codepoints.ToArray();
        MainThreadBuilds++;
        f = Load(face.path, size, cps);
        if (f.Texture.Id == 0)
        {
            Log.Warning($"Font '{face.path}' could not be loaded by the window; using the built-in font.");
            f = RL.GetFontDefault();
        }
        else RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        atlas.BySize[size] = f;
        return f;
    }

    // ---------- warming ----------
    // Building an atlas (rasterising a face at one size) takes tens of milliseconds; the first
    // panel that asked for a new size stalled its frame. The glyphs are rasterised on worker
    // threads while the game starts; only the texture upload is left for the frame that needs it.

    const int Padding = 4; // what the window library pads glyphs with when it loads a font itself

    sealed unsafe class Rasterised
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public int Count;

        public void Free()
        {
            if (Glyphs != null) RL.UnloadFontData(Glyphs, Count);
            if (Recs != null) RL.MemFree(Recs);
            if (Atlas.Data != null) RL.UnloadImage(Atlas);
            Glyphs = null; Recs = null; Atlas = default;
        }
    }

    sealed class Warming
    {
        public required int[] Codepoints;
        public required Task<Rasterised?> Work;
    }

    static readonly Dictionary<(FontFace, int), Warming> Warm = new();

    // ---------- growing ----------
    // A character not yet in a face's atlases (a typed name, a translated text) rebuilds them.
    // Rebuilt here, each size cost its frame tens of milliseconds; so they are rasterised on the
    // workers with the grown set while the old atlases keep drawing (the new character as a box
    // for those few frames), and each is swapped in whole once its upload is all that is left.

    /// <summary>Built atlases being rasterised again with more characters, by face and size.</summary>
    static readonly Dictionary<(FontFace, int), Warming> Regrow = new();
    /// <summary>Work started for a set that is gone (its window closed): freed once it finishes.</summary>
    static readonly List<Task<Rasterised?>> Dropped = new();
    static readonly List<(FontFace, int)> Keys = new();

    /// <summary>Atlases built on the main thread, in a frame (what the workers are there to spare).</summary>
    internal static int MainThreadBuilds;

    static Warming Start(FontFace face, int size, FaceAtlas atlas)
    {
        var cps = atlas.Codepoints.ToArray();
        string path = face.path!;
        return new Warming { Codepoints = cps, Work = Task.Run(() => Rasterise(path, size, cps)) };
    }

    /// <summary>Starts the grown faces' atlases on the workers and swaps in those that are done.</summary>
    static void Grow()
    {
        foreach (var (face, a) in Atlases)
        {
            if (!a.Grew) continue;
            a.Grew = false;
            foreach (var size in a.BySize.Keys)
                if (!Regrow.ContainsKey((face, size))) Keys.Add((face, size));
            foreach (var k in Keys) Regrow[k] = Start(face, k.Item2, a);
            Keys.Clear();
        }
        if (Regrow.Count > 0)
        {
            foreach (var (k, w) in Regrow) if (w.Work.IsCompleted) Keys.Add(k);
            foreach (var k in Keys)
            {
                Regrow.Remove(k, out var w);
                var a = Atlases[k.Item1];
                var r = w!.Work.IsCompletedSuccessfully ? w.Work.Result : null;
                // The face met more characters while this one was on the workers: again, with all.
                if (r != null && w.Codepoints.Length != a.Codepoints.Count) { r.Free(); Regrow[k] = Start(k.Item1, k.Item2, a); continue; }
                // Could not be built: the old atlas goes on drawing what it has.
                if (r == null || !Upload(r, k.Item2, out var f)) continue;
                if (a.BySize.TryGetValue(k.Item2, out var old)) Unload(old);
                a.BySize[k.Item2] = f;
                MakeInkTable(f);
                // One upload a frame: a face's sizes come back from the workers together, and
                // putting them all up at once stalled that frame.
                break;
            }
            Keys.Clear();
        }
        // Warmed sizes not asked for yet that are behind their face: started again once done, so
        // the frame that first asks for one finds it whole.
        if (Warm.Count > 0)
        {
            foreach (var (k, w) in Warm)
                if (w.Work.IsCompleted && w.Codepoints.Length != Atlases[k.Item1].Codepoints.Count) Keys.Add(k);
            foreach (var k in Keys)
            {
                Warm.Remove(k, out var w);
                if (w!.Work.IsCompletedSuccessfully) w.Work.Result?.Free();
                Warm[k] = Start(k.Item1, k.Item2, Atlases[k.Item1]);
            }
            Keys.Clear();
        }
        for (int i = Dropped.Count - 1; i >= 0; i--)
        {
            if (!Dropped[i].IsCompleted) continue;
            if (Dropped[i].IsCompletedSuccessfully) Dropped[i].Result?.Free();
            Dropped.RemoveAt(i);
        }
    }

    static unsafe void Unload(Font f)
    {
        if (f.Texture.Id == RL.GetFontDefault().Texture.Id) return;
        Inks.Remove((nint)f.Glyphs);
        RL.UnloadFont(f);
    }

    /// <summary>Whether the face's atlases have been asked to hold the character.</summary>
    internal static bool Asked(FontFace face, int codepoint) => Atlases.TryGetValue(face, out var a) && a.Codepoints.Contains(codepoint);

    /// <summary>How many sizes of the face have an atlas to draw with.</summary>
    internal static int BuiltSizes(FontFace face) => Atlases.TryGetValue(face, out var a) ? a.BySize.Count : 0;

    /// <summary>Whether every built atlas of the face holds the character.</summary>
    internal static unsafe bool AllHold(FontFace face, int codepoint)
    {
        if (!Atlases.TryGetValue(face, out var a) || a.BySize.Count == 0) return false;
        foreach (var f in a.BySize.Values)
            if (f.Glyphs[RL.GetGlyphIndex(f, codepoint)].Value != codepoint) return false;
        return true;
    }

    /// <summary>Whether the face's atlases are still being rasterised again with grown characters.</summary>
    internal static bool Growing(FontFace face)
    {
        foreach (var k in Regrow.Keys) if (ReferenceEquals(k.Item1, face)) return true;
        return Atlases.TryGetValue(face, out var a) && a.Grew;
    }

    /// <summary>Starts rasterising the interface's faces at every size on worker threads; the
    /// Chinese face too (with what it holds so far), so its first text does not build an atlas in
    /// its frame.</summary>
    public static void Prewarm()
    {
        foreach (var face in new[] { FontLibrary.Bold, FontLibrary.Regular, FontLibrary.Cjk })
        {
            if (face?.path == null) continue;
            var atlas = AtlasOf(face);
            string path = face.path;
            foreach (int size in Sizes)
            {
                if (atlas.BySize.ContainsKey(size) || Warm.ContainsKey((face, size))) continue;
                Warm[(face, size)] = Start(face, size, atlas);
            }
        }
    }

    static unsafe Rasterised? Rasterise(string path, int size, int[] cps)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) && FirstFaceOfCollection(bytes) is { } first) bytes = first;
            else if (path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)) return null;
            var r = new Rasterised { Count = cps.Length };
            fixed (byte* data = bytes)
            fixed (int* cp = cps)
            {
                r.Glyphs = RL.LoadFontData(data, bytes.Length, size, cp, cps.Length, FontType.Default);
                if (r.Glyphs == null) return null;
                r.Atlas = PackAtlas(r.Glyphs, cps.Length, Padding, out var recs);
                r.Recs = recs;
            }
            if (r.Atlas.Data == null || r.Recs == null) { r.Free(); return null; }
            return r;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Puts up the face's atlases for every size up to the one a line of <paramref name="pixelLineHeight"/>
    /// draws with, one a call, from those the workers have rasterised: a panel made ahead has its
    /// sizes on the graphics side before its first showing, and one that pops in grows through
    /// the smaller sizes. Done (true) when nothing up to that size is left to put up; false when
    /// one went up or one is still on the workers.
    /// </summary>
    internal static bool WarmUpTo(FontFace face, float pixelLineHeight, out bool uploaded)
    {
        uploaded = false;
        if (face.path == null) return true;
        var atlas = AtlasOf(face);
        bool waiting = false;
        foreach (int size in Sizes)
        {
            // A size no worker was started on is left to be made where it is first drawn.
            if (!atlas.BySize.ContainsKey(size) && Warm.TryGetValue((face, size), out var w))
            {
                if (!w.Work.IsCompleted) waiting = true;
                else if (TakeWarm(face, size, atlas, out var f))
                {
                    atlas.BySize[size] = f;
                    MakeInkTable(f);
                    uploaded = true;
                    return false;
                }
            }
            // The last size this height needs is the first at or above it.
            if (size >= pixelLineHeight * 0.92f) break;
        }
        return !waiting;
    }

    /// <summary>The font's table of glyph ink boxes, made now rather than in the frame that first draws it.</summary>
    static unsafe void MakeInkTable(in Font f)
    {
        if (!Inks.ContainsKey((nint)f.Glyphs)) Inks[(nint)f.Glyphs] = new Ink[f.GlyphCount];
    }

    /// <summary>The warmed atlas of this face and size, if one was started and still holds every
    /// character the face has been asked for. Waits for it when it is not finished yet (no slower
    /// than building it here).</summary>
    static unsafe bool TakeWarm(FontFace face, int size, FaceAtlas atlas, out Font font)
    {
        font = default;
        if (!Warm.Remove((face, size), out var w)) return false;
        var r = w.Work.GetAwaiter().GetResult();
        if (r == null) return false;
        // Started before the face met new characters: it draws what it has now, and the full
        // atlas follows from the workers like any grown one.
        if (w.Codepoints.Length != atlas.Codepoints.Count) Regrow[(face, size)] = Start(face, size, atlas);
        return Upload(r, size, out font);
    }

    static unsafe bool Upload(Rasterised r, int size, out Font font)
    {
        font = default;
        var tex = RL.LoadTextureFromImage(r.Atlas);
        RL.UnloadImage(r.Atlas);
        r.Atlas = default;
        if (tex.Id == 0) { r.Free(); return false; }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        font = new Font { BaseSize = size, GlyphCount = r.Count, GlyphPadding = Padding, Texture = tex, Recs = r.Recs, Glyphs = r.Glyphs };
        return true;
    }

    /// <summary>The window reads .ttf and .otf by name. Its font reader only looks at the start of
    /// the data, so of a collection (.ttc) the first face's table directory is moved to the front
    /// (the tables stay where they are: their offsets count from the start of the file).</summary>
    internal static unsafe Font Load(string path, int size, int[] cps)
    {
        Rasterised? r;
        try { r = Rasterise(path, size, cps); }
        catch (ArgumentOutOfRangeException) { r = null; }
        return r != null && Upload(r, size, out var font) ? font : default;
    }

    /// <summary>
    /// Lays the glyphs out in rows, each row as tall as its tallest glyph, on an atlas made big
    /// enough for all of them. The window library's own packer guessed its atlas from the font
    /// size and gave a glyph that did not fit a rectangle it never set: a face that met a few
    /// big Chinese characters drew the first of them as nothing, or as specks from elsewhere.
    /// The atlas is grey and alpha (white ink, the glyph's coverage as alpha), as the library
    /// makes it; its pixels and the rectangles are the library's to free with the font.
    /// </summary>
    internal static unsafe Raylib_cs.Image PackAtlas(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs)
    {
        long area = 0;
        int widest = 1;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width + 2 * padding, h = glyphs[i].Image.Height + 2 * padding;
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }
        int width = 16;
        while (width < widest || (long)width * width < area * 5 / 4) width *= 2;
        int height = 16;
        for (int need = Place(glyphs, count, padding, width, null); height < need;) height *= 2;
        recs = (Rectangle*)RL.MemAlloc((uint)(Math.Max(1, count) * sizeof(Rectangle)));
        Place(glyphs, count, padding, width, recs);
        var data = (byte*)RL.MemAlloc((uint)(width * height * 2));
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            if (img.Data == null) continue;
            int bpp = img.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
            var src = (byte*)img.Data;
            int x0 = (int)recs[i].X, y0 = (int)recs[i].Y;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    int at = ((y0 + y) * width + x0 + x) * 2;
                    data[at] = 255;
                    data[at + 1] = src[(y * img.Width + x) * bpp + bpp - 1];
                }
        }
        return new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Places the glyphs in rows <paramref name="width"/> wide (their rectangles, when given,
    /// are the glyphs' own, inside their padding) and returns the height they take.</summary>
    static unsafe int Place(GlyphInfo* glyphs, int count, int padding, int width, Rectangle* recs)
    {
        int x = 0, y = 0, row = 0;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width + 2 * padding, h = glyphs[i].Image.Height + 2 * padding;
            if (x + w > width) { x = 0; y += row; row = 0; }
            if (recs != null) recs[i] = new Rectangle(x + padding, y + padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            row = Math.Max(row, h);
        }
        return y + row;
    }

    static byte[]? FirstFaceOfCollection(byte[] d)
    {
        if (d.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(d) != 0x74746366) return d; // not 'ttcf'
        int at = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(12));
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at + 4));
        int dirLength = 12 + 16 * n;
        // Moving the directory must not cover a table.
        for (int i = 0; i < n; i++)
            if (BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at + 12 + i * 16 + 8)) < dirLength) return null;
        var copy = (byte[])d.Clone();
        Array.Copy(d, at, copy, 0, dirLength);
        return copy;
    }

    /// <summary>The first glyph of the face's built atlases whose rectangle is not its own size or
    /// leaves its atlas, described; null when every glyph sits where it should.</summary>
    internal static unsafe string? MisplacedGlyph(FontFace face)
    {
        if (!Atlases.TryGetValue(face, out var a)) return null;
        foreach (var (size, f) in a.BySize)
            for (int i = 0; i < f.GlyphCount; i++)
            {
                var r = f.Recs[i];
                var img = f.Glyphs[i].Image;
                if (r.X < 0 || r.Y < 0 || r.X + r.Width > f.Texture.Width || r.Y + r.Height > f.Texture.Height || (int)r.Width != img.Width || (int)r.Height != img.Height)
                    return $"U+{f.Glyphs[i].Value:X4} at size {size}: {r.X},{r.Y} {r.Width}x{r.Height} for a {img.Width}x{img.Height} glyph in a {f.Texture.Width}x{f.Texture.Height} atlas";
            }
        return null;
    }

    /// <summary>The interface's bold face at about <paramref name="px"/> pixels, for the window's own notes.</summary>
    internal static Font Bold(float px) => FontFor(FontLibrary.Bold, px);

    static void Want(FontFace face, int cp)
    {
        if (face.path == null) return;
        var atlas = AtlasOf(face);
        if (atlas.Codepoints.Add(cp)) atlas.Grew = true;
    }

    /// <summary>Lets go of the atlases' textures before their window closes: a window opened later
    /// in the same process builds its own (the old ones belonged to the closed window's context).</summary>
    public static unsafe void ReleaseWindow()
    {
        foreach (var a in Atlases.Values)
        {
            foreach (var f in a.BySize.Values) if (f.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(f);
            a.BySize.Clear();
            a.Grew = false;
        }
        foreach (var w in Regrow.Values) Dropped.Add(w.Work);
        Regrow.Clear();
        Inks.Clear();
    }

    /// <summary>Sends the atlases that met new characters this frame to the workers, and draws
    /// with those that came back from them from the next frame on.</summary>
    public static void EndFrame() => Grow();

    public static unsafe void DrawGlyphs(UiDrawList list, in UiDrawCommand cmd, int screenH)
    {
        float unit = MathF.Max(cmd.ux.Length(), cmd.uy.Length());
        var ux = cmd.ux; var uy = cmd.uy;
        FontFace? lastFace = null;
        Font font = default;
        float k = 0;
        uint texId = 0;
        float tw = 1, th = 1;
        Ink[]? inks = null;
        // Glyphs of one atlas go in as one run: one texture bind and one begin.
        bool open = false;
        uint runTex = 0;
        int room = 0;
        for (int i = cmd.start; i < cmd.start + cmd.count; i++)
        {
            ref var g = ref list.glyphs[i];
            if (g.face == null) { if (open) { Rlgl.End(); open = false; } DrawBox(g, cmd, screenH); continue; }
            if (!ReferenceEquals(g.face, lastFace))
            {
                lastFace = g.face;
                float lineLocal = cmd.fontSize * g.face.lineHeightEm;
                font = FontFor(g.face, lineLocal * unit);
                k = lineLocal / MathF.Max(1, font.BaseSize);
                texId = font.Texture.Id;
                tw = font.Texture.Width; th = font.Texture.Height;
                inks = null;
            }
            int gi = RL.GetGlyphIndex(font, g.codepoint);
            if (font.Glyphs[gi].Value != g.codepoint) { Want(g.face, g.codepoint); if (g.face.path != null) { if (open) { Rlgl.End(); open = false; } DrawBox(g, cmd, screenH); continue; } }
            var info = font.Glyphs[gi];
            var rec = font.Recs[gi];
            float pad = font.GlyphPadding;
            // The quad covers the glyph's ink and what filtering spreads it over, not the whole
            // padded cell: a space draws nothing at all.
            float ox0 = -pad, oy0 = -pad, ox1 = rec.Width + pad, oy1 = rec.Height + pad;
            if (UiDrawList.TrimToInk && g.face.path != null && InkOf(font, gi, ref inks) is var ink && ink.known)
            {
                if (ink.empty) continue;
                ox0 = MathF.Max(ox0, ink.x0 - InkMargin); oy0 = MathF.Max(oy0, ink.y0 - InkMargin);
                ox1 = MathF.Min(ox1, ink.x1 + InkMargin); oy1 = MathF.Min(oy1, ink.y1 + InkMargin);
            }
            float sx = rec.X + ox0, sy = rec.Y + oy0, sw = ox1 - ox0, sh = oy1 - oy0;
            // Local offsets: a to the right, b downwards from the top of the line box.
            float a0 = (info.OffsetX + ox0) * k, b0 = (info.OffsetY + oy0) * k;
            float a1 = a0 + sw * k, b1 = b0 + sh * k;
            var p00 = g.origin + ux * a0 - uy * b0;
            var p10 = g.origin + ux * a1 - uy * b0;
            var p11 = g.origin + ux * a1 - uy * b1;
            var p01 = g.origin + ux * a0 - uy * b1;
            float u0 = sx / tw, v0 = sy / th, u1 = (sx + sw) / tw, v1 = (sy + sh) / th;
            if (!open || runTex != texId || room == 0)
            {
                if (open) Rlgl.End();
                room = Math.Min(cmd.start + cmd.count - i, UiPainter.RunQuads);
                Rlgl.CheckRenderBatchLimit(4 * room);
                Rlgl.SetTexture(texId);
                Rlgl.Begin((int)DrawMode.Quads);
                open = true;
                runTex = texId;
            }
            room--;
            Rlgl.Color4ub(UiPainter.B(g.color.r), UiPainter.B(g.color.g), UiPainter.B(g.color.b), UiPainter.B(g.color.a));
            V(p00, u0, v0, screenH); V(p01, u0, v1, screenH); V(p11, u1, v1, screenH); V(p10, u1, v0, screenH);
        }
        if (open) Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Atlases are filtered bilinearly without smaller levels: a sample reads the texels within
    // one of it. Glyphs sit a padding apart, wider than that, so a neighbour never bleeds in.
    const float InkMargin = 1.5f;

    struct Ink
    {
        public bool known, empty;
        public short x0, y0, x1, y1;
    }

    /// <summary>Per loaded font (by its glyph table), the box of each glyph's lit pixels, found on first use.</summary>
    static readonly Dictionary<nint, Ink[]> Inks = new();

    static unsafe Ink InkOf(in Font font, int gi, ref Ink[]? inks)
    {
        if (inks == null && !Inks.TryGetValue((nint)font.Glyphs, out inks)) Inks[(nint)font.Glyphs] = inks = new Ink[font.GlyphCount];
        if ((uint)gi >= (uint)inks.Length) return default;
        ref var ink = ref inks[gi];
        if (ink.known) return ink;
        var img = font.Glyphs[gi].Image;
        var rec = font.Recs[gi];
        // Only the grey (or grey and alpha) bitmaps the atlas was made from can be read here.
        int bpp = img.Format switch { PixelFormat.UncompressedGrayscale => 1, PixelFormat.UncompressedGrayAlpha => 2, _ => 0 };
        if (img.Data == null || bpp == 0 || img.Width != (int)rec.Width || img.Height != (int)rec.Height)
        {
            ink = new Ink { known = true, x0 = short.MinValue, y0 = short.MinValue, x1 = short.MaxValue, y1 = short.MaxValue };
            return ink;
        }
        var px = (byte*)img.Data;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (px[(y * img.Width + x) * bpp + bpp - 1] != 0)
                {
                    if (x < x0) x0 = x;
                    if (x > x1) x1 = x;
                    if (y < y0) y0 = y;
                    y1 = y;
                }
        ink = x1 < 0 ? new Ink { known = true, empty = true } : new Ink { known = true, x0 = (short)x0, y0 = (short)y0, x1 = (short)(x1 + 1), y1 = (short)(y1 + 1) };
        return ink;
    }

    static void V(Vector2 p, float u, float v, int screenH)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, screenH - p.Y);
    }

    /// <summary>An outlined box where a character has no glyph in any face found.</summary>
    static void DrawBox(in UiGlyph g, in UiDrawCommand cmd, int screenH)
    {
        var tex = UiTextures.Get(UiSprites.WhiteTexture);
        float f = cmd.fontSize;
        float w = 0.8f * f, h = 0.78f * f, t = MathF.Max(0.06f * f, 1f / MathF.Max(0.01f, cmd.ux.Length()));
        float left = 0.1f * f, top = 0.2f * f;
        Span<(float a, float b, float w, float h)> bars = stackalloc (float, float, float, float)[]
        {
            (left, top, w, t), (left, top + h - t, w, t), (left, top, t, h), (left + w - t, top, t, h),
        };
        foreach (var (a, b, bw, bh) in bars)
        {
            var p00 = g.origin + cmd.ux * a - cmd.uy * b;
            var p10 = g.origin + cmd.ux * (a + bw) - cmd.uy * b;
            var p11 = g.origin + cmd.ux * (a + bw) - cmd.uy * (b + bh);
            var p01 = g.origin + cmd.ux * a - cmd.uy * (b + bh);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(UiPainter.B(g.color.r), UiPainter.B(g.color.g), UiPainter.B(g.color.b), (byte)(UiPainter.B(g.color.a) * 0.8f));
            V(p00, 0.5f, 0.5f, screenH); V(p01, 0.5f, 0.5f, screenH); V(p11, 0.5f, 0.5f, screenH); V(p10, 0.5f, 0.5f, screenH);
            Rlgl.End();
        }
    }
}
