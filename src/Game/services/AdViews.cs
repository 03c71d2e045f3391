/*
 * Builds the visible parts of the desktop ads from interface primitives and keeps no state beyond
 * one colour. BuildCard makes a full-screen card under a host the caller supplies and hands back
 * the countdown and close button for the caller to drive. BuildBanner makes its own root object
 * and returns it, so its owner must keep that reference to show, hide or destroy the strip.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>What the desktop's ad cards and banner look like.</summary>
internal static class AdViews
{
    static readonly Color Ink = Color.FromBytes(0x2A, 0x3A, 0x5C);

    /// <summary>A full-screen card over everything: dim backdrop, a bright promo, a countdown or a close button.</summary>
    public static (Text countdown, Button? close) BuildCard(GameObject host, bool rewarded, string network)
    {
        // The order 1000 puts the card above the banner canvas, which uses 900.
        var canvas = Ui.CreateCanvas("Canvas", host.transform, sortingOrder: 1000);
        var dim = Ui.Image("Dim", canvas.transform, new Color(0.05f, 0.06f, 0.12f, 0.82f));
        dim.rectTransform.Stretch(-400, -400, -400, -400);
        var card = Ui.Panel("Card", canvas.transform, Color.white, new Vector2(900, 1300), 64, 0.4f);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1300), new Vector2(0.5f, 0.5f));

        var header = Ui.Text("Header", card.transform, rewarded ? "REWARDED VIDEO" : "ADVERTISEMENT", 44, new Color(0.55f, 0.58f, 0.65f), TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(800, 80));
        header.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(800, 80), new Vector2(0.5f, 0.5f));

        var art = Ui.Image("Art", card.transform, Color.FromBytes(0x7C, 0xC8, 0xFF), UiSprites.RoundedRect(48));
        // The art is centred 120 above the middle of the 1300-high card, so its 700 units end 420
        // above the bottom edge. That leaves room for the network line, centred at 330, and the
        // countdown, centred at 200.
        art.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(760, 700), new Vector2(0.5f, 0.5f));
        var sun = Ui.Image("Sun", art.transform, Color.FromBytes(0xFF, 0xD2, 0x4A), UiSprites.Circle);
        sun.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(300, 300), new Vector2(0.5f, 0.5f));
        var star = Ui.Image("Star", art.transform, Color.white, UiSprites.Icon(rewarded ? "video" : "star"));
        // Same offset as the sun, which centres the 170-unit icon on the 300-unit disc.
        star.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(170, 170), new Vector2(0.5f, 0.5f));
        star.preserveAspect = true;
        var promo = Ui.Text("Promo", art.transform, "Your ad here", 64, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(700, 100));
        promo.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(700, 100), new Vector2(0.5f, 0.5f));
        promo.WithShadow();
        var by = Ui.Text("Network", card.transform, "shown by " + network, 34, new Color(0.6f, 0.62f, 0.68f), TextAnchor.MiddleCenter, FontStyle.Normal, new Vector2(800, 60));
        by.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(800, 60), new Vector2(0.5f, 0.5f));

        // Starts blank; the text has to be set by whoever runs the timer.
        var countdown = Ui.Text("Countdown", card.transform, "", 52, Ink, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(800, 90));
        countdown.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(800, 90), new Vector2(0.5f, 0.5f));

        // Stays null for a rewarded card, so callers must check it before use.
        Button? close = null;
        if (!rewarded)
        {
            close = Ui.IconButton("Close", card.transform, "close", Color.FromBytes(0x55, 0x5E, 0x73), 120);
            close.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(120, 120), new Vector2(1, 1));
            // The button is visible but dead at first, and nothing here enables it: the caller
            // decides when the card may be closed.
            close.interactable = false;
        }
        return (countdown, close);
    }

    /// <summary>The banner strip at the bottom of the screen.</summary>
    public static GameObject BuildBanner(string network)
    {
        var go = new GameObject("AdBanner");
        // The banner outlives scene changes, so it stays until its owner destroys it.
        EngineObject.DontDestroyOnLoad(go);
        var canvas = Ui.CreateCanvas("Canvas", go.transform, sortingOrder: 900);
        var strip = Ui.Image("Strip", canvas.transform, Color.FromBytes(0xFF, 0xFB, 0xF0));
        // Anchored to both bottom corners, the strip follows the screen's width and keeps a height
        // of 150.
        strip.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 150));
        strip.WithSoftShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, 6), 18, 4);
        var label = Ui.Text("Label", strip.transform, "AD · Your banner here · " + network, 40, Ink, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(1000, 80));
        label.rectTransform.Stretch();
        return go;
    }
}
