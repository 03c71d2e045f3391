/*
 * Builds the slot machine panel as a template tree of UI objects and animates the coins thrown up
 * at a win. Register files Build under the panel's asset path; Build creates the root with its
 * SlotMachinePanel component, then adds the cabinet, reels, screen, buttons, pay table and offer,
 * storing the parts the panel needs in its fields as it goes. Creation order matters throughout,
 * because later siblings draw over earlier ones. Positions are fixed numbers in the parent's
 * units, and several must agree between methods. Coin showers are built inactive, and activating
 * one starts its burst through OnEnable.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun.Content;

/// <summary>
/// The slot machine's template "UI/Panel/SlotMachinePanel": a violet cabinet with a lit marquee,
/// three reels behind a pay line, a lever at its side, the win screen, a spin button and the pay
/// table, and under it the offer (collect with a video, or decline).
/// </summary>
public static class SlotMachinePanels
{
    static readonly Color Ink = Color.FromBytes(0x2B, 0x1B, 0x3A);
    static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    static readonly Color Violet = Color.FromBytes(0x6A, 0x2C, 0x91);
    static readonly Color VioletLight = Color.FromBytes(0x8E, 0x4C, 0xC0);
    static readonly Color Cherry = Color.FromBytes(0xE8, 0x33, 0x4A);
    static readonly Color Cream = Color.FromBytes(0xFF, 0xF7, 0xE6);
    static readonly Color Green = Color.FromBytes(0x3D, 0xD1, 0x5B);
    static readonly Color Grey = Color.FromBytes(0x9A, 0xA3, 0xB5);

    /// <summary>The reward items, in the order of the reels and the pay table.</summary>
    public static readonly (string symbol, RewardCoinType type, int chance, int value)[] Rewards =
    {
        (SlotMachineSymbols.Halo, RewardCoinType.AngelCoin, 30, 10),
        (SlotMachineSymbols.Horns, RewardCoinType.DevilCoin, 30, 10),
        (SlotMachineSymbols.Wing, RewardCoinType.AngelCoin, 16, 25),
        (SlotMachineSymbols.Flame, RewardCoinType.DevilCoin, 16, 25),
        (SlotMachineSymbols.Star, RewardCoinType.AngelCoin, 5, 100),
        (SlotMachineSymbols.Trident, RewardCoinType.DevilCoin, 3, 100),
    };

    /// <summary>
    /// Vertical pitch of the symbols on a reel. The reel is three cells high (450) and its strip 20
    /// more (470), which fits the 510-high window; a larger cell needs a larger window too.
    /// </summary>
    public const float CellSize = 150f;

    [ContentRegistrar(Order = 50)]
    static void Register(Runtime rt) => rt.Assets.Register("UI/Panel/" + PanelName.SlotMachinePanel, Build);

    static GameObject Build()
    {
        var root = GameObject.CreateTemplate(PanelName.SlotMachinePanel.ToString());
        root.AddComponent<RectTransform>().Stretch();
        var panel = root.AddComponent<SlotMachinePanel>();
        panel.panelType = PanelType.Pop;
        var t = root.transform;
        var dim = Ui.Image("Dim", t, new Color(0.06f, 0.03f, 0.14f, 0.7f));
        // Negative insets push the edges 3000 units beyond the root on every side.
        dim.rectTransform.Stretch(-3000, -3000, -3000, -3000);   // covers a landscape window too

        // Entries are appended in table order, which the reels and pay table rely on. The chances
        // add up to 100 (30 + 30 + 16 + 16 + 5 + 3), so each reads as a percentage; altering one
        // alone breaks that.
        foreach (var (symbol, type, chance, value) in Rewards)
            panel.rewardItemDatas.Add(new RewardItemData { rewardCoinType = type, rewardChance = chance, rewardVaiue = value, rewardSprite = SlotMachineSymbols.Symbol(symbol) });

        var machine = Ui.Node("SlotMachineBase", t).At(0, 130, 900, 1260);
        var body = Ui.Panel("Base", machine.transform, Violet, new Vector2(900, 1260), 70, 0.35f);
        body.rectTransform.Stretch();
        body.WithOutline(Gold, 8);
        var inner = Ui.Image("Inner", body.transform, VioletLight, UiSprites.RoundedRect(56)).NoHit();
        // The large last inset keeps the lighter plate below the marquee: its top edge is at 630 -
        // 170 = 460, while the marquee's lower edge is at 560 - 85 = 475.
        inner.rectTransform.Stretch(26, 26, 26, 170);
        var b = body.transform;

        // Marquee with the title; the lights sit round it and down the sides of the reels.
        var marquee = Ui.Panel("Marquee", b, Cherry, new Vector2(800, 170), 60, 0.3f).NoHit();
        // Spans y 475 to 645, so it rises 15 above the cabinet's top edge at 630. BuildLights
        // repeats the 560 and the half height 85 to set bulbs on these edges; move them together.
        marquee.rectTransform.At(0, 560, 800, 170);
        marquee.WithOutline(Gold, 7);
        var title = Ui.Text("Title", marquee.transform, "LUCKY SPIN", 96, Gold, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(760, 150)).NoHit();
        title.rectTransform.Stretch(0, 4, 0, 0);
        title.WithOutline(Color.FromBytes(0x7A, 0x10, 0x24), 5).WithShadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -6));
        BuildLights(b);

        // The reel window: three cream strips behind three reels, a pay line across the middle.
        var window = Ui.Image("Reel Window", b, Ink, UiSprites.RoundedRect(40)).NoHit();
        window.rectTransform.At(0, 230, 740, 510);
        window.WithOutline(Gold, 6);
        for (int i = 0; i < 3; i++)
        {
            // Gives -232, 0 and 232. With strips 216 wide this leaves 16 between neighbours and 30
            // to each side of the 740-wide window.
            float x = (i - 1) * 232f;
            var strip = Ui.Image("Strip " + i, window.transform, Cream, UiSprites.RoundedRect(28)).NoHit();
            strip.rectTransform.At(x, 0, 216, 3 * CellSize + 20);
            // Added from left to right, so a reel's place in the list follows its ID. The strip is
            // created first and therefore lies behind its reel.
            panel.rollerItems.Add(BuildReel(window.transform, i, x));
        }
        // Created after the reels so that it draws over the symbols. Its y of 0 is also the centre
        // of each reel's middle cell.
        var line = Ui.Image("Pay Line", window.transform, Cherry.WithAlpha(0.85f), UiSprites.RoundedRect(6)).NoHit();
        line.rectTransform.At(0, 0, 720, 8);
        foreach (var side in new[] { -1f, 1f })
        {
            var arrow = Ui.Image("Pay Arrow", window.transform, Cherry, UiSprites.Icon(side < 0 ? "arrow_right" : "arrow_left")).NoHit();
            // At 372 the arrows straddle the window's edge at 370. The left one points right and
            // the right one left, so both point in along the pay line.
            arrow.rectTransform.At(side * 372, 0, 56, 56);
            arrow.WithOutline(Gold, 3);
        }

        // The win screen: the coin of the reward's currency and its amount.
        var screen = Ui.Image("Win Screen", b, Cream, UiSprites.RoundedRect(36)).NoHit();
        screen.rectTransform.At(0, -90, 560, 124);
        screen.WithOutline(Gold, 6);
        // The coin fountain first, so the coin and the amount stay on top of it.
        for (int i = 0; i < 2; i++)
            panel.coinFX[i] = CoinShower(i == 0 ? "Angel Coin FX" : "Devil Coin FX", screen.transform, i == 0 ? CoinPanel.AngelCoinTint : CoinPanel.DevilCoinTint);
        // Index 0 is the angel coin and 1 the devil coin, in coinImages just as in coinFX above. A
        // change of order has to be made in both loops.
        for (int i = 0; i < 2; i++)
        {
            var coin = Ui.Image(i == 0 ? "Angel Coin" : "Devil Coin", screen.transform, i == 0 ? CoinPanel.AngelCoinTint : CoinPanel.DevilCoinTint, UiSprites.Icon("coin")).NoHit();
            coin.rectTransform.At(-150, 0, 104, 104);
            coin.WithShadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -5));
            // Both coins start hidden and the amount empty, so a fresh panel shows only the hint
            // on this screen.
            coin.gameObject.SetActive(false);
            panel.coinImages[i] = coin.gameObject;
        }
        var count = Ui.Text("ShowCoinCountText", screen.transform, "", 92, Ink, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(360, 120)).NoHit();
        // The left inset keeps the amount off the coin: the text starts at -280 + 180 = -100, and
        // the coin ends at -150 + 52 = -98.
        count.rectTransform.Stretch(180, 0, 30, 0);
        count.horizontalOverflow = HorizontalWrapMode.Overflow;
        count.WithShadow(new Color(0, 0, 0, 0.12f), new Vector2(0, -4));
        panel.showCoinCountText = count;
        var hint = Ui.Text("Hint", screen.transform, SlotMachinePanel.IdleHint, 54, Violet, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(520, 120)).NoHit();
        hint.rectTransform.Stretch(10, 0, 10, 0);
        hint.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The hint covers the same area as the coin and the amount, so the panel needs this
        // reference to hide it before showing a win.
        panel.idleHint = hint.gameObject;

        panel.spinButton = BuildSpinButton(b);
        // Parented to the machine, not the body, and created after it, so the lever draws in front
        // of the cabinet edge it overlaps: it spans x 445 to 565 and the edge is at 450.
        panel.pullRodButton = BuildLever(machine.transform);
        panel.pullDownSprite = SlotMachineSymbols.LeverDown;
        BuildPayTable(b, panel);

        // The offer grows in once the reward has shown for a moment. It sits clear of the
        // 150-unit banner strip at the bottom, which draws above every panel.
        var offer = Ui.Node("ShowRewardBase", t).At(0, -650, 900, 400);
        panel.showRewardBase = offer.gameObject;
        panel.adGetButton = BuildCollectButton(offer.transform);
        var no = Ui.Button("NoThanksButton", offer.transform, "NO, THANKS", Grey, new Vector2(400, 100), 46);
        no.GetComponent<RectTransform>()!.At(0, -100, 400, 100);
        panel.noThanksButton = no;
        // Both offer buttons are children of this node, so activating showRewardBase brings them
        // in together.
        offer.gameObject.SetActive(false);
        return root;
    }

    static RollerItem BuildReel(Transform window, int id, float x)
    {
        var reel = Ui.Node("Roller " + id, window).At(x, 0, 200, 3 * CellSize);
        for (int k = 0; k < 3; k++)
        {
            var cell = Ui.Image("Item " + k, reel.transform, Color.white).NoHit();
            // Runs from top to bottom: k = 0 sits at 150, k = 1 at 0 on the pay line, k = 2 at
            // -150. The 16 taken off the size is the gap between neighbouring symbols.
            cell.rectTransform.At(0, (1 - k) * CellSize, CellSize - 16, CellSize - 16);
            cell.preserveAspect = true;
        }
        var above = Ui.Image("Item Scroll", reel.transform, Color.white).NoHit();
        // One cell above the top one. Its lower edge is at 300 - 67 = 233, beyond the reel's upper
        // edge at 225, so the mask hides it entirely until it moves down.
        above.rectTransform.At(0, 2 * CellSize, CellSize - 16, CellSize - 16);
        above.preserveAspect = true;
        above.enabled = false;
        // Clips to the reel's 200 by 450 rectangle, so symbols moving past its top or bottom do
        // not show over the cabinet.
        reel.gameObject.AddComponent<RectMask2D>();
        // The cells above and below the line sit back in the shadow of the drum.
        foreach (var y in new[] { 1f, -1f })
        {
            // Added after the cells, so the shade tints whichever symbol is beneath it. It is
            // wider than the reel, and the mask trims it to 200.
            var shade = Ui.Image("Shade", reel.transform, new Color(0.17f, 0.1f, 0.23f, 0.16f), UiSprites.RoundedRect(24)).NoHit();
            shade.rectTransform.At(0, y * CellSize, 216, CellSize);
        }
        var r = reel.gameObject.AddComponent<RollerItem>();
        r.ID = id;
        r.scrollItem = above;
        return r;
    }

    /// <summary>Bulbs in two interleaved sets over dim sockets; the animator on "lighting Base" drives the sets.</summary>
    static void BuildLights(Transform body)
    {
        var lights = Ui.Node("lighting Base", body).At(0, 0, 900, 1260);
        // The sockets come first, so they lie behind the bulbs, and they have no CanvasGroup, so
        // they keep their look while the bulbs fade.
        var sockets = Ui.Node("Sockets", lights.transform).At(0, 0, 900, 1260);
        var a = Ui.Node("Lights A", lights.transform).At(0, 0, 900, 1260);
        var bb = Ui.Node("Lights B", lights.transform).At(0, 0, 900, 1260);
        // The clips in LightsController find these groups by the node names "Lights A" and "Lights
        // B" and write their alpha; renaming a node or dropping its group breaks the animation.
        a.gameObject.AddComponent<CanvasGroup>();
        bb.gameObject.AddComponent<CanvasGroup>();
        var spots = new List<Vector2>();
        for (int i = 0; i < 11; i++)
        {
            // Eleven columns from -360 to 360, each adding a spot on the marquee's upper edge and
            // then one on its lower edge: indices 0 to 21.
            float x = -360 + i * 72;
            spots.Add(new Vector2(x, 560 + 85));
            spots.Add(new Vector2(x, 560 - 85));
        }
        for (int i = 0; i < 6; i++)
        {
            // Six rows from 420 down to 40 beside the reel window, each adding left and then
            // right: indices 22 to 33.
            float y = 420 - i * 76;
            spots.Add(new Vector2(-405, y));
            spots.Add(new Vector2(405, y));
        }
        for (int i = 0; i < spots.Count; i++)
        {
            var s = Ui.Image("Socket", sockets.transform, Color.FromBytes(0x8A, 0x5A, 0x20), UiSprites.Circle).NoHit();
            s.rectTransform.At(spots[i].X, spots[i].Y, 30, 30);
            // Both marquee bulbs of a column share a set and columns alternate: i = 0 and 1 give 0
            // (set A), 2 and 3 give 1 (set B). On the sides the two bulbs of a row differ: i = 22
            // gives 11 (B), 23 gives 11 + 1 = 12 (A). The 22 is twice the eleven columns and must
            // follow that count.
            bool even = (i / 2 + i % 2 * ((i < 22) ? 0 : 1)) % 2 == 0;
            var bulb = Ui.Image("Bulb", (even ? a : bb).transform, even ? Color.FromBytes(0xFF, 0xF2, 0x9E) : Color.FromBytes(0xFF, 0xFF, 0xFF), UiSprites.Circle).NoHit();
            bulb.rectTransform.At(spots[i].X, spots[i].Y, 30, 30);
            var glow = Ui.Image("Glow", bulb.transform, Gold.WithAlpha(0.45f), UiSprites.Circle).NoHit();
            // A child of the bulb, so it fades with the bulb's set.
            glow.rectTransform.At(0, 0, 54, 54);
        }
        lights.gameObject.AddComponent<Animator>().runtimeAnimatorController = LightsController();
    }

    /// <summary>A slow glow at rest; each pull switches between the two sets taking turns and all of them blinking together.</summary>
    static AnimatorController LightsController()
    {
        var c = new AnimatorController("Slot Machine Lights");
        c.AddState(AnimationClip.Procedural("Idle", 2f, true, (p, time) =>
        {
            // Swings between 0.55 and 1, and set B gets 1.55 - v, so one set brightens as the
            // other dims by the same amount. One sine period fills the 2-second clip, so the loop
            // has no jump.
            float v = 0.55f + 0.45f * (0.5f + 0.5f * MathF.Sin(time / 2f * MathF.Tau));
            p.SetFloat("Lights A", typeof(CanvasGroup), "alpha", v);
            p.SetFloat("Lights B", typeof(CanvasGroup), "alpha", 1.55f - v);
        }));
        c.AddState(AnimationClip.Procedural("Take Turns", 0.4f, true, (p, time) =>
        {
            bool first = time < 0.2f;
            p.SetFloat("Lights A", typeof(CanvasGroup), "alpha", first ? 1f : 0.1f);
            p.SetFloat("Lights B", typeof(CanvasGroup), "alpha", first ? 0.1f : 1f);
        }));
        c.AddState(AnimationClip.Procedural("Blink", 0.3f, true, (p, time) =>
        {
            float v = time < 0.15f ? 1f : 0.15f;
            p.SetFloat("Lights A", typeof(CanvasGroup), "alpha", v);
            p.SetFloat("Lights B", typeof(CanvasGroup), "alpha", v);
        }));
        c.AddBool(SlotMachinePanel.LightsBool);
        // No transition leads back to Idle. Once the bool has first turned true, true means Take
        // Turns and false means Blink, so the panel has to flip the bool to change the pattern.
        c.AddTransition("Idle", "Take Turns", 0.1f).WhenTrue(SlotMachinePanel.LightsBool);
        c.AddTransition("Blink", "Take Turns", 0.1f).WhenTrue(SlotMachinePanel.LightsBool);
        c.AddTransition("Take Turns", "Blink", 0.1f).WhenFalse(SlotMachinePanel.LightsBool);
        return c;
    }

    /// <summary>The round spin button: child 0 raised, child 1 pressed in.</summary>
    static Button BuildSpinButton(Transform body)
    {
        // An invisible image that takes the clicks for the whole button. The faces are all NoHit,
        // so swapping them never changes the clickable area.
        var hit = Ui.Image("SpinButton", body, new Color(1, 1, 1, 0), null, new Vector2(340, 120));
        hit.rectTransform.At(0, -235, 340, 120);
        var button = hit.gameObject.AddComponent<Button>();
        button.targetGraphic = hit;
        for (int k = 0; k < 2; k++)
        {
            bool pressed = k == 1;
            var face = Ui.Node(pressed ? "Pressed" : "Idle", hit.transform);
            face.Stretch();
            var lip = Ui.Image("Lip", face.transform, Color.FromBytes(0xA0, 0x1A, 0x2E), UiSprites.RoundedRect(56)).NoHit();
            lip.rectTransform.Stretch();
            lip.WithSoftShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, pressed ? -4 : -10), 16, 56);
            var top = Ui.Image("Face", lip.transform, pressed ? Color.FromBytes(0xC8, 0x25, 0x3A) : Cherry, UiSprites.RoundedRect(56)).NoHit();
            // The bottom inset leaves the lip showing: 16 when raised, 4 when pressed. With 6 more
            // at the top, the pressed face sits lower, which makes it look pushed in.
            top.rectTransform.Stretch(0, pressed ? 4 : 16, 0, pressed ? 6 : 0);
            var label = Ui.Text("Label", top.transform, "SPIN", 70, pressed ? Color.FromBytes(0xFF, 0xE0, 0x90) : Color.white, TextAnchor.MiddleCenter, FontStyle.Bold).NoHit();
            label.rectTransform.Stretch(10, 0, 10, 0);
            label.WithShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -4));
            face.gameObject.SetActive(!pressed);
        }
        return button;
    }

    /// <summary>The lever on the cabinet's right side; its picture swaps while pulled.</summary>
    static Button BuildLever(Transform machine)
    {
        // Both lever pictures are shown in this one rectangle, so they need matching proportions
        // for the lever to stay in place when the sprite changes.
        var img = Ui.Image("PullRodButton", machine, Color.white, SlotMachineSymbols.LeverUp, new Vector2(120, 300));
        img.rectTransform.At(505, 300, 120, 300);
        img.preserveAspect = true;
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        return button;
    }

    /// <summary>Two columns of rows "symbol symbol symbol = value coin"; the panel copies the first row for every item.</summary>
    static void BuildPayTable(Transform body, SlotMachinePanel panel)
    {
        var table = Ui.Image("Pay Table", body, Cream, UiSprites.RoundedRect(36)).NoHit();
        table.rectTransform.At(0, -470, 800, 300);
        table.WithOutline(Gold, 6);
        var head = Ui.Text("Heading", table.transform, "PAYS", 40, Cherry, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(300, 50)).NoHit();
        head.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(300, 50), new Vector2(0.5f, 0.5f));
        var rows = Ui.Node("ShowRewardItemBase", table.transform).At(0, -22, 780, 250);
        var grid = rows.gameObject.AddComponent<GridLayoutGroup>();
        // Sized for the six rewards: two columns take 2 * 380 + 12 = 772 of 780, three rows take 3
        // * 78 + 2 * 4 = 242 of 250. A seventh reward would start a fourth row and need 324.
        grid.cellSize = new Vector2(380, 78);
        grid.cellSpacing = new Vector2(12, 4);
        grid.fixedColumnCount = 2;
        grid.childAlignment = TextAnchor.MiddleCenter;
        panel.ShowRewardItemBase = rows.transform;

        // The pattern row is itself a child of the grid and stays active, so it takes up the first
        // cell.
        var row = Ui.Node("ShowRewardItem", rows.transform, new Vector2(380, 78));
        for (int k = 0; k < 3; k++)
        {
            var sym = Ui.Image("Symbol " + k, row.transform, Color.white).NoHit();
            // The symbols start at 12, 67 and 122 and the last ends at 174, just before the value
            // at 180. The value's box ends at 310, clear of the coin, which starts at 324.
            sym.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(12 + k * 55, 0), new Vector2(52, 52), new Vector2(0, 0.5f));
            sym.preserveAspect = true;
        }
        var value = Ui.Text("Value", row.transform, "= 0", 42, Ink, TextAnchor.MiddleLeft, FontStyle.Bold, new Vector2(120, 70)).NoHit();
        value.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(180, 0), new Vector2(130, 70), new Vector2(0, 0.5f));
        value.horizontalOverflow = HorizontalWrapMode.Overflow;
        var coin = Ui.Image("Coin", row.transform, Color.white, UiSprites.Icon("coin")).NoHit();
        coin.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(50, 50), new Vector2(1, 0.5f));
        panel.ShowRewardItem = row.gameObject;
    }

    /// <summary>The collect button: "Get Text" alone, or "AD Base" with the video badge.</summary>
    static Button BuildCollectButton(Transform offer) => PanelKit.CollectButton("AdGetButton", offer, Green, 60, 180, 124, 24);

    static GameObject CoinShower(string name, Transform parent, Color tint)
    {
        var node = Ui.Node(name, parent).At(0, 10, 10, 10);
        for (int i = 0; i < 14; i++)
        {
            var c = Ui.Image("Coin " + i, node.transform, tint, UiSprites.Icon("coin")).NoHit();
            c.rectTransform.At(0, 0, 70, 70);
        }
        // Must follow the loop, since MakeRoom sizes its array by the number of children.
        node.gameObject.AddComponent<SlotCoinShower>().MakeRoom();
        // Activation is what starts the burst, so a shower that is still active has to be switched
        // off before it can play again.
        node.gameObject.SetActive(false);
        return node.gameObject;
    }
}

/// <summary>Throws its coins up out of the win screen; they tumble down and fade.</summary>
public sealed class SlotCoinShower : Behaviour
{
    public float seconds = 1.3f;
    public float gravity = 2600f;
    /// <summary>
    /// Seconds since the burst began, held at the value of seconds once it is over.
    /// </summary>
    float _t;
    /// <summary>
    /// Start speed of each coin, matched to the children by index.
    /// </summary>
    Vector2[] _velocity = Array.Empty<Vector2>();

    /// <summary>Room for every coin's speed, made with the panel rather than at the first win.</summary>
    public void MakeRoom() => _velocity = new Vector2[transform.childCount];

    /// <summary>
    /// Restarts the burst: puts every coin back at the centre, small and opaque, undoing the fade
    /// of the last showing.
    /// </summary>
    protected override void OnEnable()
    {
        _t = 0f;
        int n = transform.childCount;
        // Kept from showing to showing: the shower plays at every win.
        if (_velocity.Length != n) _velocity = new Vector2[n];
        // The angle runs from 18 degrees for the first coin to 162 for the last, so all of them
        // start upwards. Math.Max keeps a single coin from dividing by zero.
        for (int i = 0; i < n; i++)
        {
            // A fan over the top, each coin a little different but the same every time.
            float a = MathF.PI * (0.1f + 0.8f * i / Math.Max(1, n - 1));
            // The remainder scatters the speeds between 900 and 1350 without a random source: coin
            // 1 gives 37 % 10 = 7 and 1250, coin 2 gives 74 % 10 = 4 and 1100.
            float speed = 900f + 500f * ((i * 37) % 10) / 10f;
            _velocity[i] = new Vector2(MathF.Cos(a) * speed, MathF.Sin(a) * speed);
            var coin = transform.GetChild(i);
            coin.localPosition = Vector3.Zero;
            coin.localScale = new Vector3(0.5f);
            SetAlpha(coin, 1f);
        }
    }

    protected override void Update()
    {
        // Once the time is up the coins rest, faded out, and nothing more is written until the
        // next OnEnable.
        if (_t >= seconds) return;
        // The clamp makes the last step land exactly on the end, where the fade reaches 0 even
        // after a long frame.
        _t = MathF.Min(seconds, _t + Time.deltaTime);
        // Bounded by both counts, in case children were added or removed since OnEnable.
        for (int i = 0; i < _velocity.Length && i < transform.childCount; i++)
        {
            var v = _velocity[i];
            var coin = transform.GetChild(i);
            // Worked out from the start speed and total time, not added up frame by frame, so the
            // path is the same at any frame rate. Coin 6 leaves at about 995 upwards, peaks near
            // 190 after 0.38 s and ends about 900 below its start.
            var p = v * _t + new Vector2(0, -0.5f * gravity * _t * _t);
            coin.localPosition = new Vector3(p, 0);
            // Grows from the half size set in OnEnable to full size in 0.25 s.
            coin.localScale = new Vector3(MathF.Min(1f, 0.5f + _t * 2f));
            // One turn a second, with even and odd coins spinning opposite ways.
            coin.localRotation = Quat.Euler(0, 0, (i % 2 == 0 ? 1 : -1) * 360f * _t);
            // Opaque for the first 60% of the time, then a straight fade: with 1.3 s it starts at
            // 0.78 s, is at half by 1.04 s and ends at 0.
            SetAlpha(coin, _t < seconds * 0.6f ? 1f : 1f - (_t - seconds * 0.6f) / (seconds * 0.4f));
        }
    }

    /// <summary>
    /// Replaces only the alpha, so the coin keeps its currency's tint. A child without an Image is
    /// passed over.
    /// </summary>
    static void SetAlpha(Transform coin, float a)
    {
        var img = coin.gameObject.GetComponent<Image>();
        if (img != null) img.color = img.color.WithAlpha(a);
    }
}
