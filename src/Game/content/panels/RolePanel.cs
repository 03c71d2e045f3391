/*
 * Builds the UI tree of the role card and registers it under the panel's name, along with two
 * scenes for looking at it. Build hangs two separate groups under one root, the large card and the
 * corner badge, and stores on RoleDescriptionPanel the elements that it fills or moves, so no role
 * data is read here. A preview scene lays the dev track first; then Preview adds a PanelPreview,
 * whose Start stores the role index and opens the panel.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun.Content;

/// <summary>
/// The template of the role card "UI/Panel/RoleDescriptionPanel" (a card in the upper half of
/// the screen and a small destiny badge in the top right corner for the run) and development
/// scenes that show it over the dev track.
/// </summary>
public static class RolePanel
{
    public const string PreviewRole = "Preview Role Panel";
    public const string PreviewRoleHell = "Preview Role Panel Hell";

    static readonly Color Ink = Color.FromBytes(0x2B, 0x2D, 0x42);

    [ContentRegistrar(Order = 50)]
    static void Register(Runtime rt)
    {
        rt.Assets.Register("UI/Panel/" + PanelName.RoleDescriptionPanel, Build);
        rt.Scenes.Register(PreviewRole, s => { DevScene.Build(s); Preview(0); });
        rt.Scenes.Register(PreviewRoleHell, s => { DevScene.Build(s); Preview(1); });
    }


    static GameObject Build()
    {
        var root = GameObject.CreateTemplate(PanelName.RoleDescriptionPanel.ToString());
        root.AddComponent<RectTransform>().Stretch();
        var panel = root.AddComponent<RoleDescriptionPanel>();
        panel.panelType = PanelType.Normal;
        var t = root.transform;
        panel.bp[0] = UiSprites.Icon("wing");
        panel.bp[1] = UiSprites.Icon("horn");

        // The card: nothing on it takes a touch, so the first tap goes to the world and starts the run.
        // Below the coin counters, above the scene menu's tabs.
        var card = Ui.Node("RoleDescriptionBase", t).At(0, 290, 900, 560);
        // The group is what the panel holds, so moving or scaling it carries the face, the sheet
        // and their contents together. Centred at 290 with height 560, it spans 10 to 570 above
        // the middle of the screen.
        panel.roleDescriptionBase = card.transform;
        var face = Ui.Panel("BaseImage", card.transform, Color.FromBytes(0x51, 0xBB, 0xFF), new Vector2(900, 560), 56, 0.3f).NoHit();
        face.rectTransform.Stretch();
        panel.baseImage = face;
        var sheet = Ui.Image("Sheet", face.transform, Color.white, UiSprites.RoundedRect(44)).NoHit();
        // The insets run left, bottom, right, top. The 130 at the top leaves a band of the face's
        // colour for the flag text, and the sheet comes out 856 by 408.
        sheet.rectTransform.Stretch(22, 22, 22, 130);

        var flag = Ui.Text("FlagText", face.transform, "", 60, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(840, 110)).NoHit();
        flag.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(840, 110), new Vector2(0.5f, 0.5f));
        flag.WithOutline(Ink, 4).WithShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -4));
        panel.flagText = flag;

        var picture = Ui.Image("BqImage", sheet.transform, Color.FromBytes(0xFF, 0xC8, 0x3D), UiSprites.Icon("wing")).NoHit();
        picture.rectTransform.Place(new Vector2(0, 1), new Vector2(100, -90), new Vector2(120, 120), new Vector2(0.5f, 0.5f));
        // Keeps the picture's proportions inside the 120-unit square when the panel puts in a
        // sprite that isn't square.
        picture.preserveAspect = true;
        picture.WithShadow(new Color(0, 0, 0, 0.2f), new Vector2(0, -4));
        panel.bqImage = picture;

        var name = Ui.Text("NameText", sheet.transform, "", 58, Ink, TextAnchor.MiddleLeft, FontStyle.Bold, new Vector2(520, 90)).NoHit();
        name.rectTransform.Place(new Vector2(0, 1), new Vector2(180, -90), new Vector2(520, 90), new Vector2(0, 0.5f));
        // Best fit picks a size between 36 and 58, so a long name shrinks before it runs out of
        // its box.
        name.resizeTextForBestFit = true; name.resizeTextMinSize = 36; name.resizeTextMaxSize = 58;
        panel.nameText = name;

        var agePill = Ui.Image("Age", sheet.transform, Color.FromBytes(0xEE, 0xF0, 0xF6), UiSprites.RoundedRect(30)).NoHit();
        agePill.rectTransform.Place(new Vector2(1, 1), new Vector2(-30, -90), new Vector2(180, 76), new Vector2(1, 0.5f));
        var ageLabel = Ui.Text("Label", agePill.transform, "AGE", 26, Color.FromBytes(0x8A, 0x8F, 0xA8), TextAnchor.MiddleLeft, FontStyle.Bold, new Vector2(60, 60)).NoHit();
        ageLabel.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
        var age = Ui.Text("AgeText", agePill.transform, "", 46, Ink, TextAnchor.MiddleRight, FontStyle.Bold, new Vector2(80, 70)).NoHit();
        age.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(80, 70), new Vector2(1, 0.5f));
        panel.ageText = age;

        var story = Ui.Text("RefText", sheet.transform, "", 36, Color.FromBytes(0x4A, 0x4E, 0x66), TextAnchor.UpperLeft, FontStyle.Normal, new Vector2(790, 300)).NoHit();
        // Stretched with the sheet, then made 60 narrower and 190 shorter and moved down 80. On
        // the 408-high sheet that gives a text box 218 high, from 175 to 393 below the top edge,
        // which clears the picture ending at 150.
        story.rectTransform.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(-60, -190));
        story.resizeTextForBestFit = true; story.resizeTextMinSize = 24; story.resizeTextMaxSize = 36;
        panel.refText = story;

        // The reminder for the run: the destiny picture in a small badge under the corner.
        var end = Ui.Node("EndDescriptionBase", t);
        // Anchored to the top right corner, so the badge keeps its distance from that corner at
        // any screen size: its right edge is 35 units in and its top edge 175 down.
        end.Place(new Vector2(1, 1), new Vector2(-110, -250), new Vector2(150, 150), new Vector2(0.5f, 0.5f));
        panel.endDescriptionBase = end.transform;
        var badge = Ui.Image("Badge", end.transform, Color.white, UiSprites.Circle).NoHit();
        badge.rectTransform.Stretch();
        badge.WithSoftShadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -8), 14, 75);
        var ring = Ui.Image("Ring", end.transform, Ink.WithAlpha(0.2f), UiSprites.Ring(0.1f)).NoHit();
        ring.rectTransform.Stretch();
        var star = Ui.Image("Star", end.transform, Color.FromBytes(0xFF, 0xC8, 0x3D), UiSprites.Icon("star")).NoHit();
        // The bottom inset is 8 larger than the top one, which lifts the star 4 units above the
        // badge's centre.
        star.rectTransform.Stretch(30, 34, 30, 26);
        star.preserveAspect = true;
        var goal = Ui.Text("Goal", end.transform, "GOAL", 28, Ink, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(150, 40)).NoHit();
        goal.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, -26), new Vector2(150, 40), new Vector2(0.5f, 0.5f));
        goal.WithOutline(Color.white, 3);
        return root;
    }

    /// <summary>Shows the card of role <paramref name="role"/> over the dev track.</summary>
    static void Preview(int role) => new GameObject("Preview").AddComponent<PanelPreview>().role = role;

    /// <summary>
    /// Opens the panel from Start and not from an earlier callback, because Preview sets the role
    /// only after AddComponent has returned.
    /// </summary>
    sealed class PanelPreview : Behaviour
    {
        public int role;

        protected override void Start()
        {
            // The index has to be stored before the panel opens; the other way round, the panel
            // would open with the index of an earlier run still stored. The value stays in the
            // preferences after the preview ends.
            PlayerPrefs.SetInt(PrefKeys.RoleDatasIndex, role);
            UIManager.Instance.OpenUI(PanelName.RoleDescriptionPanel);
        }
    }
}
