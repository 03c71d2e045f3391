/*
 * Runs the sample UI panel in a real window for 20 frames, saves a screenshot and reads single
 * pixels back from it. Where to look comes from the live layout, so the runtime must outlive the
 * window run. World corners count y upward and image rows count downward, so each lookup taken
 * from the layout flips y with h - y.
 */
using System.Numerics;
using Engine.RaylibBackend;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Tests;

[Collection("Window")]
public sealed class UiWindowTests
{
    [WindowFact]
    public void SamplePanelDrawsReadablyInAWindow()
    {
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-ui-" + Guid.NewGuid().ToString("N")[..8]);
        // The size is two integers joined by a lowercase x: 540x960 gives w = 540 and h = 960.
        // Both variables are optional.
        var size = Environment.GetEnvironmentVariable("AFTERLIFE_UI_SIZE") ?? "540x960";
        var parts = size.Split('x');
        int w = int.Parse(parts[0]), h = int.Parse(parts[1]);
        var shot = Environment.GetEnvironmentVariable("AFTERLIFE_UI_SHOT") ?? Path.Combine(dir, "ui-sample.png");
        using var rt = new Runtime(new RuntimeOptions { DataPath = dir, WriteLogFile = false, EchoLogToConsole = false, ScreenWidth = w, ScreenHeight = h, RethrowExceptions = true });
        rt.Scenes.Register("UiSample", _ => UiSamplePanel.Build());
        rt.Scenes.LoadSceneNow("UiSample");
        WindowHost.Run(rt, new WindowOptions { Width = w, Height = h, MaxFrames = 20, ScreenshotPath = shot });

        Assert.True(File.Exists(shot));
        var img = RL.LoadImage(shot);
        try
        {
            Assert.Equal(w, img.Width);
            // The green button sits at the card's lower middle; the backdrop is sky blue at the edge.
            var next = GameObject.Find("UI_Canvas/Card/Next Button/Face")!.GetComponent<RectTransform>()!;
            rt.Interface.Layout();
            var corners = new Vector3[4];
            // Corner 0 is used as the lower left and corner 2 as the upper right, so 0.9 and 0.3
            // are fractions of the face's width and height.
            next.GetWorldCorners(corners);
            // Right of the label, below the gloss: plain face colour.
            var spot = new Vector2(corners[0].X + (corners[2].X - corners[0].X) * 0.9f, corners[0].Y + (corners[2].Y - corners[0].Y) * 0.3f);
            var face = RL.GetImageColor(img, (int)spot.X, h - (int)spot.Y);
            Assert.True(face.G > 150 && face.G > face.R + 40 && face.G > face.B + 40, $"expected the green button face, got {face.R},{face.G},{face.B}");
            var edge = RL.GetImageColor(img, 4, h / 2);
            Assert.True(edge.B > 200 && edge.R < 200, $"expected sky at the edge, got {edge.R},{edge.G},{edge.B}");
            // Text was drawn: the headline's box holds many white and pink pixels, not one flat colour.
            var title = GameObject.Find("UI_Canvas/Card/Header/Title")!.GetComponent<RectTransform>()!;
            var tc = title.worldCenter;
            title.GetWorldCorners(corners);
            // Scans one row through the title's centre, 30% of its width to either side. Between a
            // tenth and nine tenths must be white: none means no text, all means a flat block.
            float half = (corners[2].X - corners[0].X) * 0.3f;
            int white = 0, total = 0;
            for (int x = (int)(tc.X - half); x < (int)(tc.X + half); x++)
            {
                var p = RL.GetImageColor(img, x, h - (int)tc.Y);
                total++;
                if (p.R > 240 && p.G > 240 && p.B > 240) white++;
            }
            Assert.InRange(white, total / 10, total * 9 / 10);
        }
        finally { RL.UnloadImage(img); }
    }
}
