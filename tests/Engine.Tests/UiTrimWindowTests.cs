using Engine.RaylibBackend;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Tests;

/// <summary>Quads and glyphs cut to the part of them that can show draw the same picture as whole ones.</summary>
[Collection("Window")]
public sealed class UiTrimWindowTests
{
    // At 540x960 the interface is drawn at half its size (smaller texture levels in use); at
    // 405x720 the scale falls between two levels.
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(405, 720)]
    public void TheSamplePanelLooksTheSameCutOrWhole(int w, int h)
    {
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-ui-trim-" + Guid.NewGuid().ToString("N")[..8]);
        using var rt = new Runtime(new RuntimeOptions { DataPath = dir, WriteLogFile = false, EchoLogToConsole = false, ScreenWidth = w, ScreenHeight = h, RethrowExceptions = true });
        rt.Scenes.Register("UiSample", _ => UiSamplePanel.Build());
        rt.Scenes.LoadSceneNow("UiSample");
        // Not the line of Chinese text: an earlier window in the same process leaves that face's
        // glyphs drawn wrongly (the same way cut or whole), which is not what is compared here.
        GameObject.Find("UI_Canvas/Card/Small")!.SetActive(false);
        Raylib_cs.Color[]? cut = null, whole = null;
        float cutArea = 0, wholeArea = 0;
        int frame = 0;
        bool was = UiDrawList.TrimToInk;
        // One frame, painted twice: as the game paints it, then again over the same clear with
        // the quads and glyphs whole.
        UiPainter.AfterPaint = r =>
        {
            if (++frame != 10) return;
            cut = Read(w, h);
            cutArea = Covered(r.Interface.BuildDrawList());
            try
            {
                UiDrawList.TrimToInk = false;
                RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                UiPainter.Paint(r);
                whole = Read(w, h);
                wholeArea = Covered(r.Interface.BuildDrawList());
            }
            finally { UiDrawList.TrimToInk = was; }
        };
        try
        {
            UiDrawList.TrimToInk = true;
            WindowHost.Run(rt, new WindowOptions { Width = w, Height = h, MaxFrames = 12 });
        }
        finally
        {
            UiPainter.AfterPaint = null;
            UiDrawList.TrimToInk = was;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        Assert.NotNull(cut);
        Assert.NotNull(whole);
        // The cut has something to do here (icons, rings and outlines have clear parts), though
        // the backdrop and the card cover the whole window.
        Assert.True(cutArea < wholeArea - w * h * 0.002f, $"covered {cutArea:F0} px cut against {wholeArea:F0} whole");
        int differ = 0, worst = 0;
        for (int i = 0; i < w * h; i++)
        {
            var a = whole![i];
            var b = cut![i];
            int d = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Abs(a.B - b.B));
            if (d > 0) differ++;
            worst = Math.Max(worst, d);
        }
        // A new quad edge can round a filter weight the other way: one step in 255 at most, on
        // a few edge pixels.
        Assert.True(worst <= 1, $"a pixel moved by {worst} of 255 ({differ} differ)");
        Assert.True(differ <= w * h / 2000, $"{differ} pixels differ");
    }

    static Raylib_cs.Color[] Read(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            Assert.Equal(w, img.Width);
            Assert.Equal(h, img.Height);
            var px = new Raylib_cs.Color[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    px[y * w + x] = RL.GetImageColor(img, x, y);
            return px;
        }
        finally { RL.UnloadImage(img); }
    }

    static float Covered(UiDrawList list)
    {
        float area = 0;
        for (int i = 0; i + 2 < list.vertexCount; i += 3)
        {
            var a = list.vertices[i].position; var b = list.vertices[i + 1].position; var c = list.vertices[i + 2].position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }
}
