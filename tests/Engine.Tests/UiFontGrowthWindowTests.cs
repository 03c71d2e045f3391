using System.Numerics;
using Engine.RaylibBackend;
using Engine.UI;

namespace Engine.Tests;

/// <summary>A character a face's atlases do not hold yet (a typed name, a translated text) is
/// added on the workers: the face keeps drawing with its old atlases in every frame, none is
/// rebuilt in a frame, and the new character ends up in all of them.</summary>
[Collection("Window")]
public sealed class UiFontGrowthWindowTests
{
    [WindowFact]
    public void AGrownFaceKeepsDrawingAndEndsUpWithTheNewCharacter()
    {
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-ui-grow-" + Guid.NewGuid().ToString("N")[..8]);
        using var rt = new Runtime(new RuntimeOptions { DataPath = dir, WriteLogFile = false, EchoLogToConsole = false, ScreenWidth = 540, ScreenHeight = 960, RethrowExceptions = true });
        var face = FontLibrary.Regular;
        Assert.False(face.isModel, "needs a font file on the system");
        // Characters outside the Latin set every atlas starts with, that the face has.
        int[] candidates = { 0x03A9, 0x0416, 0x03B2, 0x0436, 0x2211, 0x0394, 0x0429, 0x03C0 };
        var fresh = candidates.Where(face.HasGlyph).Where(c => !UiFonts.Asked(face, c)).Take(2).ToArray();
        Assert.True(fresh.Length == 2, "the face has no two characters outside its first set");
        Text? label = null, big = null;
        rt.Scenes.Register("Grow", _ =>
        {
            var canvas = Ui.CreateCanvas("UI_Canvas");
            var bg = Ui.Image("Backdrop", canvas.transform, Color.white);
            bg.rectTransform.Stretch();
            // Two sizes of the face, so more than one atlas has to grow.
            label = Ui.Text("Name", canvas.transform, "Player", 48, Color.black, TextAnchor.MiddleCenter, FontStyle.Normal, new Vector2(800, 120));
            label.rectTransform.Place(new(0.5f, 0.5f), new Vector2(0, 200), new Vector2(800, 120));
            big = Ui.Text("Title", canvas.transform, "Score", 110, Color.black, TextAnchor.MiddleCenter, FontStyle.Normal, new Vector2(900, 200));
            big.rectTransform.Place(new(0.5f, 0.5f), new Vector2(0, -200), new Vector2(900, 200));
        });
        rt.Scenes.LoadSceneNow("Grow");

        int frame = 0, builtAtChange = -1, sizesAtChange = 0, framesWithout = 0, grewAt = -1;
        bool sentToWorkers = false;
        UiPainter.AfterPaint = _ =>
        {
            frame++;
            if (frame == 10)
            {
                builtAtChange = UiFonts.MainThreadBuilds;
                sizesAtChange = UiFonts.BuiltSizes(face);
                label!.text = "Player " + char.ConvertFromUtf32(fresh[0]);
                big!.text = "Score " + char.ConvertFromUtf32(fresh[1]);
            }
            if (frame <= 10) return;
            // After the frame that met the new characters, and every frame on.
            if (UiFonts.BuiltSizes(face) < sizesAtChange) framesWithout++;
            if (frame == 11) sentToWorkers = UiFonts.Growing(face);
            if (grewAt < 0 && UiFonts.AllHold(face, fresh[0]) && UiFonts.AllHold(face, fresh[1])) grewAt = frame;
            // Workers finish in their own time: the frames go on until they have.
            if (grewAt < 0 && frame > 20) Thread.Sleep(20);
        };
        try
        {
            WindowHost.Run(rt, new WindowOptions { Width = 540, Height = 960, MaxFrames = 200 });
        }
        finally { UiPainter.AfterPaint = null; }

        Assert.True(sizesAtChange >= 2, $"the two texts drew with {sizesAtChange} atlas sizes of the face");
        Assert.True(sentToWorkers, "the grown atlases were not left to the workers");
        Assert.Equal(0, framesWithout);
        Assert.True(grewAt > 0, "the face's atlases never took in the new characters");
        Assert.Equal(builtAtChange, UiFonts.MainThreadBuilds);
        Assert.False(UiFonts.Growing(face));
    }
}
