using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using AfterlifeRun;
using CsCheck;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// Every file the game reads, from its data folder and from its packaged folder, damaged in
/// generated ways. Whatever the damage: no unhandled exception, the damaged file kept in place or
/// kept aside byte for byte, every other file untouched, and the next start clean.
/// </summary>
public class FuzzTests
{
    readonly ITestOutputHelper _out;
    public FuzzTests(ITestOutputHelper output) => _out = output;

    /// <summary>The cases are drawn from this stream, case i from seed i: the same cases every run.</summary>
    const uint Stream = 1313;
    /// <summary>Shared by the files (each case picks one): about a hundred each today; more files share them when the level files are packaged.</summary>
    const int Cases = 600;

    public enum Harm { Truncate, FlipBytes, WrongType, DuplicateKey, HugeNumber, NonFinite, DeepNesting, Empty, InvalidUtf8, Directory, Bom }

    /// <summary>One damage: which file, what kind, and the numbers that place it.</summary>
    public sealed record Damage(int File, Harm Harm, int Where, int Pick, int Size)
    {
        public override string ToString() => $"{Files[File % Files.Length]}: {Harm} where={Where} pick={Pick} size={Size}";
    }

    /// <summary>The files the game reads: in the data folder ("data/") and in the packaged folder ("assets/").</summary>
    static readonly string[] Files = BuildFileList();

    static string[] BuildFileList()
    {
        var packaged = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Assets", "ConfigFolder"), "*.json")
            .Select(f => "assets/ConfigFolder/" + Path.GetFileName(f)).OrderBy(f => f, StringComparer.Ordinal);
        return new[] { "data/prefs.json", "data/ConfigFolder/Build Scene Data.json", "data/" + ServiceSettings.FileName }.Concat(packaged).ToArray();
    }

    static readonly Gen<Damage> Damages =
        Gen.Select(Gen.Int[0, 64], Gen.Enum<Harm>(), Gen.Int[0, 1 << 20], Gen.Int[0, 1 << 10], Gen.Int[0, 4000],
            (f, h, w, p, s) => new Damage(f, h, w, p, s));

    static readonly string[] WrongValues = { "\"7\"", "[]", "{}", "null", "true", "1.5", "-1", "\"\"", "[1,2]", "{\"a\":1}", "\"\\uD800\"" };
    static readonly string[] HugeNumbers = { "1e39", "-1e39", "1e400", "1e-400", "9223372036854775808", "4294967297", "-2147483649", "123456789012345678901234567890" };
    static readonly string[] NonFinite = { "NaN", "Infinity", "-Infinity", "\"NaN\"", "\"Infinity\"" };

    /// <summary>The damaged bytes of <paramref name="original"/>, or null for a directory in the file's place.</summary>
    static byte[]? Apply(Damage d, byte[] original)
    {
        var values = ValueSpans(original);
        byte[] Replace((int start, int end) span, string with) =>
            original[..span.start].Concat(Encoding.UTF8.GetBytes(with)).Concat(original[span.end..]).ToArray();
        (int, int) AValue() => values[d.Pick % values.Count];
        int At(int length) => length == 0 ? 0 : d.Where % (length + 1);
        switch (d.Harm)
        {
            case Harm.Truncate: return original[..At(original.Length - 1)];
            case Harm.FlipBytes:
            {
                var b = (byte[])original.Clone();
                var r = new Random(d.Where);
                for (int i = 0; i <= d.Pick % 8 && b.Length > 0; i++) b[r.Next(b.Length)] ^= (byte)(1 + r.Next(255));
                return b;
            }
            case Harm.WrongType: return values.Count == 0 ? original : Replace(AValue(), WrongValues[d.Where % WrongValues.Length]);
            case Harm.HugeNumber:
            case Harm.NonFinite:
            {
                var pool = d.Harm == Harm.HugeNumber ? HugeNumbers : NonFinite;
                var numbers = values.Where(v => original[v.start] is (byte)'-' or >= (byte)'0' and <= (byte)'9').ToList();
                var span = numbers.Count > 0 ? numbers[d.Pick % numbers.Count] : values.Count > 0 ? AValue() : (0, 0);
                return Replace(span, pool[d.Where % pool.Length]);
            }
            case Harm.DuplicateKey:
            {
                var props = PropertySpans(original);
                if (props.Count == 0) return original;
                var (start, end) = props[d.Pick % props.Count];
                // The same member again in front of itself, with another value when it has one.
                var copy = Encoding.UTF8.GetString(original[start..end]);
                return original[..start].Concat(Encoding.UTF8.GetBytes(copy + ", ")).Concat(original[start..]).ToArray();
            }
            case Harm.DeepNesting:
            {
                int depth = 10 + d.Size * 3;
                var nest = new string('[', depth) + "1" + new string(']', depth);
                return values.Count == 0 ? Encoding.UTF8.GetBytes(nest) : Replace(AValue(), nest);
            }
            case Harm.Empty: return Array.Empty<byte>();
            case Harm.InvalidUtf8:
            {
                byte[][] bad = { new byte[] { 0xC3, 0x28 }, new byte[] { 0xFF }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xE2, 0x82 }, new byte[] { 0xC0, 0xAF } };
                var strings = values.Where(v => original[v.start] == (byte)'"').ToList();
                int pos = strings.Count > 0 ? strings[d.Pick % strings.Count].start + 1 : At(original.Length);
                return original[..pos].Concat(bad[d.Where % bad.Length]).Concat(original[pos..]).ToArray();
            }
            case Harm.Bom: return new byte[] { 0xEF, 0xBB, 0xBF }.Concat(original).ToArray();
            default: return null; // a directory
        }
    }

    static List<(int start, int end)> ValueSpans(byte[] json)
    {
        var spans = new List<(int, int)>();
        var r = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 256 });
        try
        {
            while (r.Read())
                if (r.TokenType is JsonTokenType.String or JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null)
                    spans.Add(((int)r.TokenStartIndex, (int)r.BytesConsumed));
        }
        catch (JsonException) { }
        return spans;
    }

    static List<(int start, int end)> PropertySpans(byte[] json)
    {
        var spans = new List<(int, int)>();
        var r = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 256 });
        try
        {
            while (r.Read())
            {
                if (r.TokenType != JsonTokenType.PropertyName) continue;
                int start = (int)r.TokenStartIndex;
                r.Read();
                r.Skip();
                spans.Add((start, (int)r.BytesConsumed));
            }
        }
        catch (JsonException) { }
        return spans;
    }

    /// <summary>A data folder holding real progress, made once by playing through the game's own code.</summary>
    static readonly Lazy<string> Progress = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "afterlife-fuzz-progress-" + Guid.NewGuid().ToString("N")[..8]);
        using (var h = GameHarness.Boot(dataDir: dir))
        {
            PlayerPrefs.SetInt(PrefKeys.LEVEL, 7);
            PlayerPrefs.SetInt(PrefKeys.AngelCoin, 345);
            PlayerPrefs.SetInt(PrefKeys.DevilCoin, 210);
            PlayerPrefs.SetFloat(PrefKeys.ProgressNumber, 0.25f);
            PlayerPrefs.SetString(PrefKeys.ActionTime(PrefKeys.show_inter_ad), "1798000000");
            var b = ModelManager.GetModel<BuildDataModel>();
            b.LoadBuildSceneType = LoadBuildSceneType.Heaven;
            b.BuildUnlock(b.LoadBuildSceneData.Keys.First(), 0);
            b.SaveData();
            h.Step();
        }
        foreach (var log in Directory.GetFiles(dir, "game.log*")) File.Delete(log);
        return dir;
    });

    static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    static string Hash(string path) => Directory.Exists(path) ? "dir" : File.Exists(path) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) : "none";

    /// <summary>What a data folder's progress says, through the game's own reading.</summary>
    static string ProgressOf(GameHarness h)
    {
        h.Runtime.MakeCurrent();
        var g = ModelManager.GetModel<GameDataModel>();
        var b = ModelManager.GetModel<BuildDataModel>();
        var bought = b.buildSceneData.heavenUpgrades.Values.Concat(b.buildSceneData.hellUpgrades.Values).SelectMany(s => s).Count(s => s.isUnlock);
        return $"level {g.LevelNnmber}, coins {g.AngelCoin}/{g.DevilCoin}, bar {PlayerPrefs.GetFloat(PrefKeys.ProgressNumber)}, bought {bought}";
    }

    static void Check(Damage d)
    {
        string file = Files[d.File % Files.Length];
        var root = Path.Combine(Path.GetTempPath(), "afterlife-fuzz-" + Guid.NewGuid().ToString("N")[..8]);
        var data = Path.Combine(root, "data");
        var assets = Path.Combine(root, "assets");
        try
        {
            CopyTree(Progress.Value, data);
            CopyTree(Path.Combine(AppContext.BaseDirectory, "Assets"), assets);
            string target = Path.Combine(root, file);
            string name = Path.GetFileName(target);
            bool inData = file.StartsWith("data/", StringComparison.Ordinal);
            var original = File.ReadAllBytes(target);
            var damaged = Apply(d, original);
            File.Delete(target);
            if (damaged == null) Directory.CreateDirectory(target);
            else File.WriteAllBytes(target, damaged);

            var others = Files.Where(f => f != file).ToDictionary(f => f, f => Hash(Path.Combine(root, f)));

            // The damaged start: no exception reaches the step (rethrow is on), whatever the file holds.
            List<LogEntry> firstLog;
            string progressAfter;
            using (var h = GameHarness.Boot(dataDir: data, assetsDir: assets))
            {
                h.Step(5);
                // The packaged files read later in play, through the game's own readers.
                GameFiles.ReadEndGameData();
                foreach (var level in ModelManager.GetModel<GameDataModel>().sceneNames) GameFiles.ReadLevel(level, out _);
                h.Step();
                firstLog = h.Log.Snapshot();
                progressAfter = ProgressOf(h);
            }
            bool complained = firstLog.Any(e => e.Level != LogLevel.Info && e.Message.Contains(name, StringComparison.Ordinal));

            // The damaged file: in place as it was, or (when the game said something of it) kept aside byte for byte.
            var aside = Directory.GetFileSystemEntries(Path.GetDirectoryName(target)!, name + ".corrupt-*");
            bool inPlace = damaged == null ? Directory.Exists(target) : File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(damaged);
            bool keptAside = aside.Any(a => damaged == null ? Directory.Exists(a) : File.Exists(a) && File.ReadAllBytes(a).AsSpan().SequenceEqual(damaged));
            if (!inData) Assert.True(inPlace, "a packaged file was changed");
            else if (complained) Assert.True(inPlace || keptAside, "the damaged file is neither in place nor kept aside");
            else Assert.True(aside.Length == 0, "a file was set aside without a word in the log");

            // Every other file untouched: packaged ones byte for byte, none set aside, the progress they hold intact.
            foreach (var (other, hash) in others)
            {
                var p = Path.Combine(root, other);
                Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(p)!, Path.GetFileName(p) + ".corrupt-*"));
                if (!other.StartsWith("data/", StringComparison.Ordinal)) Assert.Equal(hash, Hash(p));
            }
            if (file.EndsWith(ServiceSettings.FileName, StringComparison.Ordinal) || file.Contains("Character Data", StringComparison.Ordinal) || file.Contains("EndData", StringComparison.Ordinal))
                Assert.Equal("level 7, coins 345/210, bar 0.25, bought 1", progressAfter);
            if (file == "data/prefs.json")
                Assert.EndsWith("bought 1", progressAfter); // the build copy keeps its bought step whatever happened to the preferences

            // The next start is clean: nothing more set aside, nothing said about the data folder's files.
            int asideBefore = Directory.GetFileSystemEntries(root, "*.corrupt-*", SearchOption.AllDirectories).Length;
            using (var h2 = GameHarness.Boot(dataDir: data, assetsDir: assets))
            {
                h2.Step(5);
                var dataFiles = new[] { "prefs.json", "Build Scene Data.json", ServiceSettings.FileName };
                var said = h2.Log.Snapshot().Where(e => e.Level != LogLevel.Info && dataFiles.Any(f => e.Message.Contains(Path.Combine(data, f.Contains("Build") ? "ConfigFolder/" + f : f), StringComparison.Ordinal))).ToList();
                Assert.True(said.Count == 0, string.Join("\n", said.Select(e => e.Message)));
            }
            Assert.Equal(asideBefore, Directory.GetFileSystemEntries(root, "*.corrupt-*", SearchOption.AllDirectories).Length);
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    [Fact]
    public void Every_file_the_game_reads_survives_hundreds_of_damages()
    {
        _out.WriteLine($"files: {string.Join(", ", Files)}");
        if (Environment.GetEnvironmentVariable("CsCheck_Seed") is { Length: > 0 } replay)
        {
            Damages.Sample(Check, writeLine: _out.WriteLine, seed: replay, iter: 1, threads: 1);
            return;
        }
        for (ulong i = 0; i < (ulong)Cases; i++)
        {
            var pcg = new PCG(Stream, i);
            string seed = pcg.ToString();
            var damage = Damages.Generate(pcg, null!, out _);
            try { Check(damage); }
            catch (Exception first)
            {
                // From the failing case CsCheck looks for smaller damages that still fail and throws
                // with the smallest one and its seed (replay with CsCheck_Seed=<seed>).
                _out.WriteLine($"case {i} failed: {damage} (seed {seed}): {first.Message}; shrinking");
                Damages.Sample(Check, writeLine: _out.WriteLine, seed: seed, iter: 2000, time: 10, threads: 1);
                throw new Xunit.Sdk.XunitException($"case {i}, seed {seed}: {damage}\n{first}");
            }
        }
    }
}
