/*
 * Checks the cache in ResourcesManager, which remembers the outcome of the first load for a path,
 * including a miss. Each test boots a game harness, registers factories under "folder/name" and
 * loads by folder value and name. The order of registering and loading matters, since the first
 * load settles what later ones return until the next boot.
 */
using AfterlifeRun;
using Engine;

namespace Game.Tests;

public class DataAssetTests
{
    [Fact]
    public void ATemplateIsLoadedOnceAndReturnedAgainFromTheCache()
    {
        using var h = GameHarness.Boot();
        // Counts factory calls, since getting the same object twice would not by itself show that
        // the factory ran only once.
        int builds = 0;
        h.Runtime.Assets.Register("ElseFolder/Door", () => { builds++; return GameObject.CreateTemplate("Door"); });
        var a = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, "Door");
        var b = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, "Door");
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(1, builds);
        // The folder is the value's name; a panel path keeps its inner folder.
        h.Runtime.Assets.Register("UI/Panel/MainPanel", () => GameObject.CreateTemplate("MainPanel"));
        Assert.Equal("MainPanel", ResourcesManager.Load<GameObject>(ResourcesType.UI, "Panel/MainPanel")!.name);
    }

    [Fact]
    public void AMissingAssetStaysMissingEvenIfItTurnsUpLater()
    {
        using var h = GameHarness.Boot();
        Assert.Null(ResourcesManager.Load<GameObject>(ResourcesType.Roads, "No Such Road"));
        h.Runtime.Assets.Register("Roads/No Such Road", () => GameObject.CreateTemplate("No Such Road"));
        // The miss itself was cached, so the asset registered in between is not looked for. Assets
        // must be registered before they are first loaded.
        Assert.Null(ResourcesManager.Load<GameObject>(ResourcesType.Roads, "No Such Road"));
        Assert.Equal(0, h.Log.Snapshot().Count(e => e.Message.Contains("No Such Road")));
    }

    [Fact]
    public void TheFirstKindAskedForFixesWhatIsCached()
    {
        using var h = GameHarness.Boot();
        h.Runtime.Assets.Register("Sprite/Angel_0", () => new Material("Unlit", "Angel_0"));
        h.Runtime.Assets.Register("ElseFolder/Strike", () => GameObject.CreateTemplate("Strike"));

        // Asked as a template first: not one, so none is cached for the path.
        Assert.Null(ResourcesManager.Load<GameObject>(ResourcesType.Sprite, "Angel_0"));
        // The asset is a Material, but the failed request above has already stored nothing for
        // this path.
        Assert.Null(ResourcesManager.Load<Material>(ResourcesType.Sprite, "Angel_0"));

        // Asked as a template and then as another kind: the template stays, the other kind gets none.
        Assert.NotNull(ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, "Strike"));
        Assert.Null(ResourcesManager.Load<Material>(ResourcesType.ElseFolder, "Strike"));
        // The cached template also satisfies a request for its base type, so the kind is tested by
        // assignability and not by exact match.
        Assert.NotNull(ResourcesManager.Load<EngineObject>(ResourcesType.ElseFolder, "Strike"));
    }

    [Fact]
    public void ANewBootStartsWithAnEmptyCache()
    {
        // The miss is cached in the first harness, which is disposed before the second boots; a
        // cache that outlived the boot would return null again below.
        using (var h = GameHarness.Boot())
            Assert.Null(ResourcesManager.Load<GameObject>(ResourcesType.FX, "TestOnlyFX"));
        using var h2 = GameHarness.Boot();
        h2.Runtime.Assets.Register("FX/TestOnlyFX", () => GameObject.CreateTemplate("TestOnlyFX"));
        Assert.NotNull(ResourcesManager.Load<GameObject>(ResourcesType.FX, "TestOnlyFX"));
    }
}
