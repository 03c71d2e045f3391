using System.Numerics;
using Engine.RaylibBackend;
using Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Engine.Tests;

/// <summary>Chinese characters come from the face that has them, grown into its atlases as texts
/// ask for them; each is drawn whole, the first of a text as well as the rest, at every size.</summary>
/// <summary>A window test that also needs a face with Chinese characters on the system; without
/// one it is skipped with the reason.</summary>
public sealed class ChineseWindowFactAttribute : FactAttribute
{
    public ChineseWindowFactAttribute()
    {
        if (!WindowHost.DisplayAvailable())
            Skip = "No display: DISPLAY is not set. Run under xvfb-run to open a real window.";
        else if (FontLibrary.FaceFor('天', FontLibrary.Regular) is not { isModel: false })
            Skip = "No font with Chinese characters on the system (e.g. fonts-wqy-microhei).";
    }
}

[Collection("Window")]
public sealed class UiChineseWindowTests
{
    // The sample panel's small line ends in two Chinese characters among Latin text.
    [ChineseWindowFact]
    public void TheSamplePanelsChineseCharactersAreBothDrawn()
    {
        var cjk = FontLibrary.FaceFor('天', FontLibrary.Regular);
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-ui-cjk-" + Guid.NewGuid().ToString("N")[..8]);
        using var rt = new Runtime(new RuntimeOptions { DataPath = dir, WriteLogFile = false, EchoLogToConsole = false, ScreenWidth = 540, ScreenHeight = 960, RethrowExceptions = true });
        rt.Scenes.Register("UiSample", _ => UiSamplePanel.Build());
        rt.Scenes.LoadSceneNow("UiSample");
        // Looked at after every frame: an atlas drawn with for a single frame counts.
        string? misplaced = null;
        UiPainter.AfterPaint = _ => misplaced ??= UiFonts.MisplacedGlyph(cjk!);
        try { WindowHost.Run(rt, new WindowOptions { Width = 540, Height = 960, MaxFrames = 120 }); }
        finally { UiPainter.AfterPaint = null; }
        Assert.True(UiFonts.Asked(cjk!, '天') && UiFonts.Asked(cjk!, '使'), "the panel's Chinese characters were never asked of their face");
        Assert.Null(misplaced);
    }

    // The window warms the faces' atlases on workers once its first frame is up; a Chinese text
    // that shows later finds its face's atlas there too instead of building it in its frame.
    [ChineseWindowFact]
    public void AChineseTextShownLaterBuildsNoAtlasInItsFrame()
    {
        var cjk = FontLibrary.FaceFor('天', FontLibrary.Regular);
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-ui-cjk-" + Guid.NewGuid().ToString("N")[..8]);
        using var rt = new Runtime(new RuntimeOptions { DataPath = dir, WriteLogFile = false, EchoLogToConsole = false, ScreenWidth = 540, ScreenHeight = 960, RethrowExceptions = true });
        Text? later = null;
        rt.Scenes.Register("Later", _ =>
        {
            var canvas = Ui.CreateCanvas("UI_Canvas");
            Ui.Image("Backdrop", canvas.transform, Color.white).rectTransform.Stretch();
            Ui.Text("Latin", canvas.transform, "Angels", 60, Color.black).rectTransform.Place(new(0.5f, 0.5f), new Vector2(0, 300), new Vector2(800, 120));
            // A size no Latin text of the scene uses.
            later = Ui.Text("Chinese", canvas.transform, "", 130, Color.black);
            later.rectTransform.Place(new(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 220));
        });
        rt.Scenes.LoadSceneNow("Later");
        int frame = 0, builtBefore = -1;
        UiPainter.AfterPaint = _ =>
        {
            // Time for the workers, then the text.
            if (++frame == 30) { builtBefore = UiFonts.MainThreadBuilds; later!.text = "天使"; }
        };
        try { WindowHost.Run(rt, new WindowOptions { Width = 540, Height = 960, MaxFrames = 40 }); }
        finally { UiPainter.AfterPaint = null; }
        Assert.True(builtBefore >= 0);
        Assert.Equal(builtBefore, UiFonts.MainThreadBuilds);
    }

    [ChineseWindowFact]
    public void EveryChineseCharacterIsDrawnAtEverySize()
    {
        var cjk = FontLibrary.FaceFor('天', FontLibrary.Regular);
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-ui-cjk-" + Guid.NewGuid().ToString("N")[..8]);
        using var rt = new Runtime(new RuntimeOptions { DataPath = dir, WriteLogFile = false, EchoLogToConsole = false, ScreenWidth = 540, ScreenHeight = 960, RethrowExceptions = true });
        int[] sizes = { 30, 56, 80, 110 };
        var texts = new List<Text>();
        rt.Scenes.Register("Chinese", _ =>
        {
            var canvas = Ui.CreateCanvas("UI_Canvas");
            var bg = Ui.Image("Backdrop", canvas.transform, Color.white);
            bg.rectTransform.Stretch();
            for (int i = 0; i < sizes.Length; i++)
            {
                var t = Ui.Text("Line " + i, canvas.transform, "天使和恶魔", sizes[i], Color.black, TextAnchor.MiddleCenter, FontStyle.Normal, new Vector2(1000, sizes[i] * 1.6f));
                t.rectTransform.Place(new(0.5f, 1f), new Vector2(0, -100 - 220 * i), new Vector2(1000, sizes[i] * 1.6f));
                texts.Add(t);
            }
        });
        rt.Scenes.LoadSceneNow("Chinese");
        var shot = Environment.GetEnvironmentVariable("AFTERLIFE_UI_SHOT") ?? Path.Combine(dir, "chinese.png");
        int frame = 0, settled = -1;
        string? misplaced = null;
        UiPainter.AfterPaint = _ =>
        {
            frame++;
            // Once the face has grown on the workers and its atlases came back, a few frames more.
            if (settled < 0 && frame > 3 && !UiFonts.Growing(cjk!) && UiFonts.AllHold(cjk!, '天')) settled = frame;
            misplaced ??= UiFonts.MisplacedGlyph(cjk!);
        };
        try { WindowHost.Run(rt, new WindowOptions { Width = 540, Height = 960, MaxFrames = 120, ScreenshotPath = shot }); }
        finally { UiPainter.AfterPaint = null; }
        Assert.True(settled > 0, "the face's atlases never came back holding the characters");
        Assert.Null(misplaced);

        // Each character's fifth of each line holds ink: none is drawn as nothing.
        var img = RL.LoadImage(shot);
        try
        {
            rt.Interface.Layout();
            var corners = new Vector3[4];
            foreach (var t in texts)
            {
                var chars = new int[5];
                t.rectTransform.GetWorldCorners(corners);
                // The canvas scales its units to the screen.
                float scale = (corners[2].X - corners[0].X) / t.rectTransform.rect.width;
                float width = t.preferredWidth * scale, left = t.rectTransform.worldCenter.X - width / 2;
                for (int y = (int)corners[0].Y; y < (int)corners[1].Y; y++)
                    for (int x = (int)left; x < (int)(left + width); x++)
                    {
                        var p = RL.GetImageColor(img, x, 960 - 1 - y);
                        if (p.R < 128) chars[Math.Clamp((int)((x - left) / width * 5), 0, 4)]++;
                    }
                float px = t.fontSize * scale;
                Assert.All(chars, n => Assert.True(n > px * px * 0.05f, $"at {t.fontSize} px the characters' ink is {string.Join(", ", chars)}"));
            }
        }
        finally { RL.UnloadImage(img); }
    }
}
