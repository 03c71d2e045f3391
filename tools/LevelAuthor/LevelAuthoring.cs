using AfterlifeRun.Content;
using Engine;

namespace AfterlifeRun.LevelAuthor;

/// <summary>
/// Builds the levels in a headless game and writes their files through the game's own writer.
/// </summary>
public static class LevelAuthoring
{
    public const string AuthoringScene = "Level Authoring";

    /// <summary>The packaged assets folder of the game's sources, found from <paramref name="from"/> upward.</summary>
    public static string? FindAssetsFolder(string from)
    {
        for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "AfterlifeRun.sln")))
                return Path.Combine(d.FullName, "src", "Game", "Assets");
        return null;
    }

    /// <summary>Boots the game headless in a temporary data folder, ready to build levels in.</summary>
    public static GameHarness Boot()
    {
        var h = GameHarness.Boot(TrackGalleryScene);
        h.Runtime.Scenes.Register(AuthoringScene, _ => { });
        return h;
    }

    const string TrackGalleryScene = "Track Gallery";

    /// <summary>Builds one level's live objects in a fresh authoring scene.</summary>
    public static Track Build(GameHarness h, Level level)
    {
        h.Runtime.MakeCurrent();
        h.Runtime.Scenes.LoadSceneNow(AuthoringScene);
        var track = new Track(level.Name, level.Look);
        level.Describe(track);
        return track;
    }

    /// <summary>The file name of a level, as the game's packaged-file loader finds it.</summary>
    public static string FileName(string levelName) => levelName + ".json";

    /// <summary>Builds every level and writes it under <paramref name="assetsFolder"/>/ConfigFolder; returns the paths written.</summary>
    public static List<string> WriteAll(string assetsFolder, TextWriter? report = null)
    {
        var written = new List<string>();
        using var h = Boot();
        foreach (var level in Levels.All)
        {
            var track = Build(h, level);
            var writer = new GameSceneDataManager { projectDataPath = assetsFolder, configPath = "/ConfigFolder/" };
            writer.Save(FileName(level.Name), track.Data);
            var path = Path.Combine(assetsFolder, "ConfigFolder", FileName(level.Name));
            written.Add(path);
            report?.WriteLine(Describe(track));
        }
        return written;
    }

    /// <summary>One line about a built level: what is in it and about how long it runs.</summary>
    public static string Describe(Track t)
    {
        var d = t.Data;
        float seconds = t.PathLength / PlayerSpeedDefault + t.StopSeconds;
        return $"{t.Name}: {t.PathLength:0} units, {t.CornerCount} corners, about {seconds:0} s; {d.doorBaseDatas.Count} gates, " +
               $"{d.wingDatas.Count} wings, {d.devilRoleDatas.Count} figures, {d.giftBoxs.Count} gift boxes, {d.jumpTriggerDatas.Count} jump pieces, " +
               $"{d.upCloudDatas.Count} rising clouds, {d.bridgeDatas.Count} bridges, {d.poolDatas.Count} pools, {d.flagGames.Count} flags, " +
               $"{d.arcadeGames.Count} slot machines; ends at '{d.endGameName}'";
    }

    const float PlayerSpeedDefault = 12f;
}

/// <summary>A level of the sequence: its file name, its look and its description.</summary>
public sealed record Level(string Name, Look Look, Action<Track> Describe);
