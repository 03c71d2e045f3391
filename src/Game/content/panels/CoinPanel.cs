/*
 * Builds the coin counter panel in code: two pills with amounts, a hidden gain label and a hidden
 * burst of coins for each side. Build places everything from two pill positions, so each burst and
 * the label follow when its pill is moved. The texts and effect nodes are stored in the
 * PlayerCoinPanel component, which reaches them there.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun.Content;

/// <summary>
/// The coin counters' template "UI/Panel/PlayerCoinPanel": an angel and a devil coin pill in the
/// top-left corner, the gain label that rises from them and a coin shower for each side.
/// </summary>
public static class CoinPanel
{
    public static readonly Color AngelCoinTint = Color.white;                        // the coin sprite is gold already
    public static readonly Color DevilCoinTint = Color.FromBytes(0xFF, 0x70, 0x70);  // reddens the gold
    /// <summary>
    /// The label and burst positions are also worked out from this size, so a resized pill keeps
    /// them aligned vertically.
    /// </summary>
    static readonly Vector2 PillSize = new(330, 104);

    [ContentRegistrar]
    static void Register(Runtime rt) => rt.Assets.Register("UI/Panel/" + PanelName.PlayerCoinPanel, Build);

    static GameObject Build()
    {
        var root = GameObject.CreateTemplate(PanelName.PlayerCoinPanel.ToString());
        root.AddComponent<RectTransform>().Stretch();
        var panel = root.AddComponent<PlayerCoinPanel>();
        panel.panelType = PanelType.Normal;

        var angelPos = new Vector2(36, -150);
        // The pills are 124 apart and 104 high, which leaves a gap of 20 between them.
        var devilPos = new Vector2(36, -274);
        panel.txText = Pill("Angel Coin", root.transform, angelPos, AngelCoinTint, Color.FromBytes(0x2E, 0x6F, 0xC9, 200));
        panel.emText = Pill("Devil Coin", root.transform, devilPos, DevilCoinTint, Color.FromBytes(0x7A, 0x1E, 0x3A, 200));

        panel.angelCoinFX = Burst("Angel Coin FX", root.transform, angelPos, AngelCoinTint);
        panel.devilCoinFX = Burst("Devil Coin FX", root.transform, devilPos, DevilCoinTint);

        var up = Ui.Text("Up Text", root.transform, "", 64, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(420, 90));
        // Adding half the pill's size turns its top left corner into its centre: (36, -150)
        // becomes (201, -202). The label therefore starts in the middle of the angel pill.
        up.rectTransform.Place(new Vector2(0, 1), angelPos + new Vector2(PillSize.X * 0.5f, -PillSize.Y * 0.5f), new Vector2(420, 90), new Vector2(0.5f, 0.5f));
        up.horizontalOverflow = HorizontalWrapMode.Overflow;
        up.raycastTarget = false;
        up.WithOutline(new Color(0.55f, 0.33f, 0f, 0.9f), 3f).WithShadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -6));
        up.gameObject.SetActive(false);
        panel.upText = up;
        return root;
    }

    /// <summary>A translucent rounded pill with a big coin at its left end; returns the amount text.</summary>
    static Text Pill(string name, Transform parent, Vector2 pos, Color coinTint, Color back)
    {
        var pill = Ui.Image(name, parent, back, UiSprites.RoundedRect(52), PillSize);
        pill.rectTransform.Place(new Vector2(0, 1), pos, PillSize);
        pill.raycastTarget = false;
        pill.WithSoftShadow(new Color(0, 0, 0, 0.22f), new Vector2(0, -8), 16, 52);
        var rim = Ui.Image("Rim", pill.transform, new Color(1, 1, 1, 0.55f), UiSprites.RoundedRectOutline(52, 5));
        rim.rectTransform.Stretch();
        rim.raycastTarget = false;
        var coin = Ui.Image("Icon", pill.transform, coinTint, UiSprites.Icon("coin"));
        // At 124 the coin is larger than the 104-high pill, so it sticks out 14 at the left and 10
        // above and below. Its right edge falls at -14 + 124 = 110, just before the amount's inset
        // of 112.
        coin.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(-14, 0), new Vector2(124, 124), new Vector2(0, 0.5f));
        coin.raycastTarget = false;
        coin.WithShadow(new Color(0, 0, 0, 0.28f), new Vector2(0, -6));
        var t = Ui.Text("Amount", pill.transform, "0", 58, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        t.rectTransform.Stretch(112, 0, 18, 0);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = false;
        t.WithShadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -4));
        return t;
    }

    static GameObject Burst(string name, Transform parent, Vector2 pillPos, Color tint)
    {
        var node = Ui.Node(name, parent, new Vector2(10, 10));
        // The 48 hits the centre of the pill's coin: the icon begins at -14 and is 124 wide, so
        // its middle is at -14 + 62 = 48.
        node.Place(new Vector2(0, 1), pillPos + new Vector2(48, -PillSize.Y * 0.5f), new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 10; i++)
        {
            var c = Ui.Image("Coin " + i, node.transform, tint, UiSprites.Icon("coin"));
            // All ten coins start stacked on the node's centre. The node stays inactive until the
            // effect is wanted.
            c.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72), new Vector2(0.5f, 0.5f));
            c.raycastTarget = false;
        }
        node.gameObject.AddComponent<CoinBurst>();
        node.gameObject.SetActive(false);
        return node.gameObject;
    }
}
