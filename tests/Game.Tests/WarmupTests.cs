/*
 * Finds out whether assets are built too late by comparing snapshots. Built lists the asset paths
 * built so far; a test takes it once the warm-up should be over, runs the step that changes the
 * scene or opens a panel, and expects no new path. The tests drive the real splash and loading
 * scenes, so they also depend on the timing of those scenes.
 */
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>
/// What the splash and the loading scene build ahead, so the steps that change scenes only place
/// copies: the persistent canvas before the curtain closes, the coming level's templates before
/// the level is let in.
/// </summary>
public class WarmupTests
{
    /// <summary>
    /// Takes every path the asset store knows and keeps those already built. The result is a
    /// separate set, so it does not grow while the game goes on.
    /// </summary>
    static HashSet<string> Built(GameHarness h)
        => h.Runtime.Assets.Paths.Where(h.Runtime.Assets.IsBuilt).ToHashSet(StringComparer.Ordinal);

    [Fact]
    public async Task The_splash_builds_the_curtain_early_and_closing_it_builds_nothing()
    {
        using var h = GameHarness.Boot();
        Assert.False(h.Runtime.Assets.IsBuilt("UI/UI_Canvas"));
        h.Step(10);
        Assert.True(h.Runtime.Assets.IsBuilt("UI/UI_Canvas"), "the persistent canvas is not built early in the splash");
        // The reader warmed on a worker finishes cleanly.
        await h.FindComponent<SplashWarmup>()!.FileReading!.WaitAsync(TimeSpan.FromSeconds(30));

        var gm = h.FindComponent<GameManager>()!;
        // Stops with at most one frame of 1/60 second left on the timer, plus a small rounding
        // margin, so the single step below is the one that closes the curtain.
        Assert.True(h.StepUntil(() => gm.timeJump <= 1f / 60f + 1e-4f, 400));
        var before = Built(h);
        h.Step();
        Assert.True(gm.isLoad);
        Assert.True(UIManager.Instance.SceneLoadingPanel.transform.parent!.gameObject.activeSelf);
        Assert.Empty(Built(h).Except(before));
    }

    [Theory]
    [InlineData("Scene Data Move1")]
    [InlineData("Scene Data Heaven1")]
    [InlineData("Scene Data Hell3")]
    public void The_loading_scene_builds_the_levels_templates_before_letting_the_level_in(string level)
    {
        using var h = GameHarness.Boot();
        ModelManager.GetModel<GameDataModel>().sceneNames = new[] { level };
        h.Step(2);
        h.PressKey(KeyCode.Space);                              // skips the splash: the warm-up has little time
        Assert.True(h.StepUntil(() => h.ActiveScene == SceneLevelManager.LoadingSceneName, 200));
        var loader = h.FindComponent<AsyncLoadingScene>()!;
        // Stops as soon as the loader permits activation. The level itself comes in during the
        // next step, so the snapshot between them separates warm-up from arrival.
        Assert.True(h.StepUntil(() => loader._operation?.allowSceneActivation == true, 600));
        Assert.True(LoadingWarmup.Done);
        var before = Built(h);
        h.Step();
        Assert.Equal(PlayRig.PlaySceneName, h.ActiveScene);
        Assert.True(h.LogContains($"Level '{level}' built."));
        // The paths are joined into text so that a failure names each asset that was built late.
        var extra = string.Join(", ", Built(h).Except(before));
        Assert.True(extra.Length == 0, "built while the level came in: " + extra);
    }

    [Theory]
    [InlineData("Scene Data Move1")]
    [InlineData("Scene Data Hell3")]
    public void The_play_panels_are_made_hidden_before_the_level_and_opening_one_only_shows_it(string level)
    {
        using var h = GameHarness.Boot();
        ModelManager.GetModel<GameDataModel>().sceneNames = new[] { level };
        h.Step(2);
        h.PressKey(KeyCode.Space);
        Assert.True(h.StepUntil(() => h.ActiveScene == PlayRig.PlaySceneName, 800));
        h.Step(3);

        // Remembers each panel made during loading, so the opening below can prove it shows that
        // same object and not a new one.
        var made = new Dictionary<PanelName, UIBase>();
        foreach (var name in LoadingWarmup.PlayPanels)
        {
            Assert.True(UIManager.Instance.Created.TryGetValue(name, out var ui), name + " was not made during loading");
            Assert.False(ui!.gameObject.activeInHierarchy, name + " shows before it is opened");
            // The argument true includes inactive children. Without it the search would skip the
            // hidden panel's pictures and the check would pass with nothing examined.
            foreach (var image in ui.gameObject.GetComponentsInChildren<Image>(true))
                if (image.sprite?.texture is { } t)
                    Assert.True(UiInk.IsWarm(t), $"{name}: the picture '{t.name}' is left for its first frame");
            foreach (var soft in ui.gameObject.GetComponentsInChildren<SoftShadow>(true))
                Assert.True(soft.Prepared, $"{name}: a soft shadow is left for its first frame");
            made[name] = ui;
        }

        var before = Built(h);
        // Only these two are opened, one after the other, and each is closed again before the
        // next, so one panel's state does not carry over.
        foreach (var name in new[] { PanelName.SlotMachinePanel, PanelName.GameWinsPanel })
        {
            UIManager.Instance.OpenUI(name);
            h.Step();
            var ui = UIManager.Instance.Created[name];
            Assert.Same(made[name], ui);
            Assert.True(ui.gameObject.activeInHierarchy, name + " did not open");
            UIManager.Instance.CloseUI(name);
            h.Step();
        }
        var extra = string.Join(", ", Built(h).Except(before));
        Assert.True(extra.Length == 0, "built while a panel opened: " + extra);
    }
}
