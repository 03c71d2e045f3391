/*
 * Checks the role description panel: the card it opens with, and the small badge that replaces the
 * card after the first touch on the world. Each test opens the panel through the UI manager inside
 * an EndPanelRig, after storing which role is current. The swap is followed through the local
 * scales of the two parts, where 0 is hidden and 1 is fully shown, while time is stepped past each
 * animation.
 */
using System.Numerics;
using AfterlifeRun;
using Engine;
using Engine.UI;

namespace Game.Tests;

public class RolePanelTests
{
    const string Panel = "UI_Canvas/UIManagerCanvas/Normal/RoleDescriptionPanel";

    /// <summary>
    /// The role index must be stored before OpenUI, because the card is filled from the current
    /// role when it is shown. Calling this again after a close shows the same panel with the new
    /// role.
    /// </summary>
    static RoleDescriptionPanel Open(EndPanelRig rig, int role)
    {
        PlayerPrefs.SetInt(PrefKeys.RoleDatasIndex, role);
        UIManager.Instance.OpenUI(PanelName.RoleDescriptionPanel);
        return (RoleDescriptionPanel)UIManager.Instance.Created[PanelName.RoleDescriptionPanel];
    }

    // Roles: 0 bound for heaven, 1 bound for hell.
    [Theory]
    [InlineData(0, "DESTINY: <color=#55FF00>HEAVEN</color>", 0x51, 0xBB, 0xFF)]
    [InlineData(1, "DESTINY: <color=red>HELL</color>", 0xFF, 0x51, 0x57)]
    public void The_card_shows_the_current_role_tinted_by_its_destiny(int role, string flag, int r, int g, int b)
    {
        using var rig = new EndPanelRig(ads: false);
        var p = Open(rig, role);
        var data = rig.Data.playerRoleModel.GetRoleDtat;
        Assert.Equal(role, data.roleModelID);
        Assert.Equal(flag, p.flagText.text);
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b), p.baseImage.color);
        Assert.Same(p.bp[(int)data.levelTargetType], p.bqImage.sprite);
        // The two sprites are indexed by target type, so 1 minus the index is the other one. This
        // catches both slots holding the same sprite, which the check above would let through.
        Assert.NotSame(p.bp[1 - (int)data.levelTargetType], p.bqImage.sprite);
        Assert.Equal(data.roleName, p.nameText.text);
        Assert.Equal(data.roleAge.ToString(System.Globalization.CultureInfo.InvariantCulture), p.ageText.text);
        Assert.Equal(data.roleRef, p.refText.text);
        // The role data has two descriptions, and the card must show the one that is not Chinese.
        Assert.NotEqual(data.roleRef_Chinese, p.refText.text);

        // Both parts start at scale 0. After 0.35 s the card has grown to 1, while the badge stays
        // hidden until a touch.
        Assert.Equal(0f, p.roleDescriptionBase.localScale.X);
        Assert.Equal(0f, p.endDescriptionBase.localScale.X);
        rig.H.StepSeconds(0.35f);
        Assert.Equal(1f, p.roleDescriptionBase.localScale.X, 3);
        Assert.Equal(0f, p.endDescriptionBase.localScale.X);
    }

    [Fact]
    public void Only_the_first_touch_outside_the_interface_swaps_the_card_for_the_badge()
    {
        using var rig = new EndPanelRig(ads: false);
        var p = Open(rig, 0);
        int clicks = 0;
        var pop = rig.H.Find("UI_Canvas/UIManagerCanvas/Pop")!.transform;
        // Placed in the Pop layer, outside the panel, to show that a press on any interface
        // element, not just the panel's own, leaves the card alone.
        var button = Ui.Button("Test Button", pop, "OK", Color.green, new Vector2(300, 120), onClick: () => clicks++);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(300, 120));
        rig.H.StepSeconds(0.4f);

        Assert.True(rig.H.Click("UI_Canvas/UIManagerCanvas/Pop/Test Button"));
        // Long enough for the whole swap of 0.3 + 0.3 s, so a swap started by mistake would show
        // in the scales.
        rig.H.StepSeconds(0.7f);
        Assert.Equal(1, clicks);
        Assert.False(p.isMouseDown);
        Assert.Equal(1f, p.roleDescriptionBase.localScale.X, 3);

        // The card takes no touch itself: a tap on it counts as a tap on the world.
        var card = rig.H.ScreenPointOf(Panel + "/RoleDescriptionBase")!.Value;
        // The point was worked out while the card was at full size, and the later tap reuses it
        // after the card has shrunk away.
        rig.H.Tap(card);
        Assert.True(p.isMouseDown);
        // First the card shrinks away in 0.3 s, then the badge grows in 0.3 s.
        Assert.True(rig.H.StepUntil(() => p.roleDescriptionBase.localScale.X == 0f, 19));
        Assert.Equal(0f, p.endDescriptionBase.localScale.X, 3);
        rig.H.StepSeconds(0.32f);
        Assert.Equal(1f, p.endDescriptionBase.localScale.X, 3);

        // A second tap on the world must neither restart the swap nor bring the card back.
        rig.H.Tap(card);
        rig.H.StepSeconds(0.7f);
        Assert.Equal(0f, p.roleDescriptionBase.localScale.X, 3);
        Assert.Equal(1f, p.endDescriptionBase.localScale.X, 3);

        // A new showing starts over with the card.
        UIManager.Instance.CloseUI(PanelName.RoleDescriptionPanel);
        Open(rig, 1);
        // p is still the panel on screen, since the manager reuses it. Showing it again has to
        // clear the touch flag and both scales, or the new role's card would never appear.
        Assert.False(p.isMouseDown);
        rig.H.StepSeconds(0.35f);
        Assert.Equal(1f, p.roleDescriptionBase.localScale.X, 3);
        Assert.Equal(0f, p.endDescriptionBase.localScale.X);
    }
}
