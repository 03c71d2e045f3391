namespace Engine.RaylibBackend;

/// <summary>
/// Counts, for the benchmarks, the fragments each run of solids and the sky cost the rasteriser:
/// those it shaded or tested (fragment program runs) and those that passed the depth test, by
/// the run's material and object. Every count waits for the GL, so it is off in play.
/// </summary>
internal static unsafe class FillCounter
{
    const uint SamplesPassed = 0x8914, FragmentInvocations = 0x82F4, QueryResult = 0x8866;

    /// <summary>Set before the first frame is drawn; read by DrawOpaque and DrawSky.</summary>
    public static bool On;

    public sealed class Tally { public long Runs, Invocations, Passed, Triangles; }
    public static readonly Dictionary<string, Tally> ByKey = new(StringComparer.Ordinal);
    /// <summary>When set, every counted run in the order drawn.</summary>
    public static List<(string Key, long Invocations, long Passed, long Triangles)>? Sequence;

    static delegate* unmanaged<int, uint*, void> _gen;
    static delegate* unmanaged<uint, uint, void> _begin;
    static delegate* unmanaged<uint, void> _end;
    static delegate* unmanaged<uint, uint, uint*, void> _get;
    static uint _passed, _invocations;
    static bool _ready, _open;

    static bool Ready()
    {
        if (_ready) return _gen != null;
        _ready = true;
        _gen = (delegate* unmanaged<int, uint*, void>)GlEntry.Find("glGenQueries");
        _begin = (delegate* unmanaged<uint, uint, void>)GlEntry.Find("glBeginQuery");
        _end = (delegate* unmanaged<uint, void>)GlEntry.Find("glEndQuery");
        _get = (delegate* unmanaged<uint, uint, uint*, void>)GlEntry.Find("glGetQueryObjectuiv");
        if (_gen == null || _begin == null || _end == null || _get == null) { _gen = null; return false; }
        uint* ids = stackalloc uint[2];
        _gen(2, ids);
        _passed = ids[0]; _invocations = ids[1];
        return true;
    }

    /// <param name="always">Counts even while the runs are not counted (a whole frame, say).</param>
    public static void Begin(bool always = false)
    {
        if (!(On || always) || !Ready()) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _begin(SamplesPassed, _passed);
        _begin(FragmentInvocations, _invocations);
        _open = true;
    }

    public static void End(string key, long triangles)
    {
        if (!_open) return;
        _open = false;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _end(SamplesPassed);
        _end(FragmentInvocations);
        uint passed, inv;
        _get(_passed, QueryResult, &passed);
        _get(_invocations, QueryResult, &inv);
        if (Sequence != null) Sequence.Add((key, inv, passed, triangles));
        if (!ByKey.TryGetValue(key, out var t)) ByKey[key] = t = new Tally();
        t.Runs++; t.Invocations += inv; t.Passed += passed; t.Triangles += triangles;
    }

    /// <summary>A key for a run: the material's name and the object's name without its copy number.</summary>
    public static string KeyOf(Material m, MeshRenderer r)
    {
        var n = r.gameObject.name;
        int cut = n.IndexOf(" (", StringComparison.Ordinal);
        if (cut > 0) n = n[..cut];
        n = n.Replace("(Clone)", "");
        return m.name + " | " + n.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', ' ', '_');
    }
}
