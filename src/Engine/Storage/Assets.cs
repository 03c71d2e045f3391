namespace Engine;

/// <summary>A packaged text file.</summary>
public sealed class TextAsset : EngineObject
{
    public string text { get; }
    public TextAsset(string name, string text) { this.name = name; this.text = text; }
    internal override void DestroyNow() => _destroyed = true;
}

/// <summary>
/// Packaged assets by "Folder/Name". Content code registers builders (templates, materials,
/// sprites); text files come from the Assets folder next to the program. Built assets are cached.
/// </summary>
public sealed class AssetRegistry
{
    readonly Dictionary<string, Func<EngineObject>> _builders = new(StringComparer.Ordinal);
    readonly Dictionary<string, EngineObject> _built = new(StringComparer.Ordinal);
    readonly string _root;
    static readonly string[] TextExtensions = { ".json", ".txt", ".bytes", "" };

    public AssetRegistry(string root) => _root = root;
    public string Root => _root;

    public void Register(string path, Func<EngineObject> builder)
    {
        _builders[Normalize(path)] = builder;
        _built.Remove(Normalize(path));
    }

    public void Register(string path, EngineObject asset) => _built[Normalize(path)] = asset;

    public bool Has(string path) => _builders.ContainsKey(Normalize(path)) || _built.ContainsKey(Normalize(path)) || FindTextFile(Normalize(path)) != null;

    public IEnumerable<string> Paths => _builders.Keys.Union(_built.Keys);

    /// <summary>Whether the asset at <paramref name="path"/> is built (or was read) and kept, so the next load is only a look-up.</summary>
    public bool IsBuilt(string path) => _built.TryGetValue(Normalize(path), out var a) && EngineObject.IsAlive(a);

    /// <summary>The asset at <paramref name="path"/> as <typeparamref name="T"/>, or null when there is none of that kind.</summary>
    public T? Load<T>(string path) where T : EngineObject
    {
        path = Normalize(path);
        if (_built.TryGetValue(path, out var cached) && EngineObject.IsAlive(cached)) return cached as T;
        if (_builders.TryGetValue(path, out var builder))
        {
            EngineObject made;
            try { made = builder(); }
            catch (Exception e) { Runtime.Report(e, $"building asset '{path}'"); return null; }
            _built[path] = made;
            return made as T;
        }
        if (typeof(T).IsAssignableFrom(typeof(TextAsset)))
        {
            var file = FindTextFile(path);
            if (file == null) return null;
            try
            {
                var asset = new TextAsset(Path.GetFileName(path), File.ReadAllText(file));
                _built[path] = asset;
                return asset as T;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Asset '{path}' could not be read: {e.Message}");
                return null;
            }
        }
        return null;
    }

    string? FindTextFile(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal)) return null; // assets stay inside their folder
        foreach (var ext in TextExtensions)
        {
            var f = Path.Combine(_root, path + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}

public static class Resources
{
    public static T? Load<T>(string path) where T : EngineObject => Runtime.Require().Assets.Load<T>(path);
}
