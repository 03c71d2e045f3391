/*
 * Builds the pause overlay as a live object, not as a registered template, and returns the
 * PauseCard component that drives it. Everything visible hangs under one child, "View", and the
 * card is handed that child, its four buttons and the sound button's label. No click is wired up
 * here, and the view is switched off as the last step, so the caller receives a complete but
 * hidden card.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun.Content;

/// <summary>The pause card: its own canvas over everything, a dimmed game behind a card of four buttons.</summary>
internal static class PauseCardPanel
{
    static readonly Color Soft = Color.FromBytes(0x6B, 0x6F, 0x8A);

    public static PauseCard Build()
    {
        var canvas = Ui.CreateCanvas("Pause Card", null, sortingOrder: 1000);
        var root = canvas.gameObject;
        EngineObject.DontDestroyOnLoad(root);
        // The component goes on the root and not on "View": the view can be switched off without
        // disabling the component along with it.
        var card = root.AddComponent<PauseCard>();

        var view = Ui.Node("View", root.transform);
        view.Stretch();
        card.view = view.gameObject;
        // The dim takes every touch, so nothing under the card is pressed while paused.
        var dim = Ui.Image("Dim", view.transform, new Color(0.06f, 0.05f, 0.12f, 0.62f));
        dim.rectTransform.Stretch(-400, -400, -400, -400);

        var face = Ui.Panel("Card", view.transform, Color.white, new Vector2(800, 1000), 64, 0.35f);
        face.rectTransform.At(0, 40, 800, 1000);
        var ribbon = Ui.Image("Ribbon", face.transform, Color.FromBytes(0x4C, 0x6E, 0xF5), UiSprites.RoundedRect(48)).NoHit();
        ribbon.rectTransform.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(560, 120), new Vector2(0.5f, 0.5f));
        ribbon.WithSoftShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -8), 16, 48);
        var title = Ui.Text("Title", ribbon.transform, "PAUSED", 72, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).NoHit();
        title.rectTransform.Stretch(0, 6, 0, 0);
        title.WithShadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -5));

        // Positions count from the card's centre, with 30 units between buttons. Resume at 250
        // with height 170 ends at 165, and the restart button at 60 with height 150 starts at 135.
        var f = face.transform;
        card.resumeButton = Ui.Button("ResumeButton", f, "RESUME", Color.FromBytes(0x2E, 0xC4, 0x6B), new Vector2(600, 170), 70);
        card.resumeButton.GetComponent<RectTransform>()!.At(0, 250, 600, 170);
        card.restartButton = Ui.Button("RestartButton", f, "RESTART LEVEL", Color.FromBytes(0xFF, 0x9F, 0x1C), new Vector2(600, 150), 56);
        card.restartButton.GetComponent<RectTransform>()!.At(0, 60, 600, 150);
        card.soundButton = Ui.Button("SoundButton", f, "SOUND: ON", Color.FromBytes(0x4C, 0x6E, 0xF5), new Vector2(600, 150), 56);
        card.soundButton.GetComponent<RectTransform>()!.At(0, -120, 600, 150);
        // The path depends on the child names Ui.Button gives its parts. If they change, Find
        // returns nothing and Build fails here.
        card.soundLabel = card.soundButton.transform.Find("Face/Label")!.GetComponent<Text>()!;
        card.quitButton = Ui.Button("QuitButton", f, "QUIT", Color.FromBytes(0x9A, 0x9E, 0xB4), new Vector2(600, 150), 56);
        card.quitButton.GetComponent<RectTransform>()!.At(0, -300, 600, 150);
        var hint = Ui.Text("Hint", f, "Esc to resume", 40, Soft, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(700, 60)).NoHit();
        hint.rectTransform.At(0, -430, 700, 60);
        view.gameObject.SetActive(false);
        return card;
    }
}
