using System.Numerics;

namespace Engine;

/// <summary>
/// A number that pops up, rises and fades, then removes its object. Put it on a template with a
/// <see cref="TextMesh"/> (on the same object or a child); spawn copies with <see cref="Spawn"/>.
/// </summary>
public sealed class FloatingNumber : Behaviour
{
    public float riseSpeed = 1.6f;
    public float lifetime = 1.1f;
    /// <summary>Fraction of the life after which the text fades out.</summary>
    public float fadeFrom = 0.45f;
    /// <summary>Scale at birth; it settles to 1 in the first tenth of the life.</summary>
    public float popScale = 1.5f;
    public string prefix = "+";
    public string suffix = "";

    TextMesh? _text;
    Color _baseColor;
    float _baseOutlineAlpha;
    Vector3 _baseScale = Vector3.One;
    float _age;

    public float age => _age;

    protected override void Awake()
    {
        _text = GetComponentInChildren<TextMesh>(true);
        if (_text != null) { _baseColor = _text.color; _baseOutlineAlpha = _text.outlineColor.a; _text.billboard = true; }
        _baseScale = transform.localScale;
    }

    // The text last made, so a reused number showing the same value makes no new string.
    int _shownValue;
    string? _shown, _shownPrefix, _shownSuffix;
    // Set when the number came from a template's pool: it goes back there instead of being destroyed.
    Stack<FloatingNumber>? _pool;

    /// <summary>Shows <paramref name="value"/> with the prefix and suffix.</summary>
    public void SetNumber(int value)
    {
        if (_shown == null || value != _shownValue || !ReferenceEquals(prefix, _shownPrefix) || !ReferenceEquals(suffix, _shownSuffix))
        {
            _shown = Format(prefix, value, suffix);
            _shownValue = value; _shownPrefix = prefix; _shownSuffix = suffix;
        }
        SetText(_shown);
    }

    // Texts already made, shared by every number: score ticks repeat a handful of values.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int, string), string> Texts = new();
    const int MaxTexts = 4096;

    static string Format(string prefix, int value, string suffix)
    {
        var key = (prefix ?? "", value, suffix ?? "");
        if (Texts.TryGetValue(key, out var s)) return s;
        s = prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        if (Texts.Count < MaxTexts) Texts.TryAdd(key, s);
        return s;
    }

    public void SetText(string s) { if (_text != null) _text.text = s; }

    int _reusedOnFrame = -1;

    protected override void Update()
    {
        // A fresh copy first moves on the step after it was made; a reused one waits the same.
        if (_reusedOnFrame == Time.frameCount) return;
        float dt = Time.deltaTime;
        _age += dt;
        transform.position += new Vector3(0, riseSpeed * dt, 0);
        float t = lifetime > 0 ? _age / lifetime : 1f;
        float pop = t < 0.1f ? Mathf.Lerp(popScale, 1f, t / 0.1f) : 1f;
        transform.localScale = _baseScale * pop;
        if (_text != null)
        {
            float fade = t <= fadeFrom ? 1f : 1f - Mathf.Clamp01((t - fadeFrom) / MathF.Max(1e-3f, 1f - fadeFrom));
            _text.color = _baseColor.WithAlpha(_baseColor.a * fade);
            _text.outlineColor = _text.outlineColor.WithAlpha(_baseOutlineAlpha * fade);
        }
        if (_age >= lifetime)
        {
            if (_pool != null) { gameObject.SetActive(false); _pool.Push(this); }
            else Destroy(gameObject);
        }
    }

    /// <summary>Back to how it was made, for another showing.</summary>
    void Rewind(Vector3 position)
    {
        _age = 0;
        transform.position = position;
        transform.localScale = _baseScale;
        if (_text != null)
        {
            _text.color = _baseColor;
            _text.outlineColor = _text.outlineColor.WithAlpha(_baseOutlineAlpha);
        }
    }

    /// <summary>Shows <paramref name="value"/> at <paramref name="position"/> on a copy of
    /// <paramref name="template"/>: a finished copy is reused when there is one (a pool's score
    /// ticks would otherwise build and destroy an object ten times a second).</summary>
    public static FloatingNumber? Spawn(GameObject template, Vector3 position, int value)
    {
        var pool = CopyPool<FloatingNumber>.Of(template);
        if (CopyPool<FloatingNumber>.TryTake(pool, out var reused))
        {
            reused.Rewind(position);
            reused._reusedOnFrame = Runtime.Require().IsStepping ? Runtime.Require().Time.frameCount : -1;
            reused.SetNumber(value);
            reused.gameObject.SetActive(true);
            return reused;
        }
        var go = Instantiate(template, position, Quaternion.Identity);
        var f = go.GetComponent<FloatingNumber>();
        if (f == null) return null;
        f._pool = pool;
        f.SetNumber(value);
        return f;
    }

    /// <summary>Builds <paramref name="count"/> hidden copies of <paramref name="template"/> into its
    /// pool, and the texts of the values from 0 to <paramref name="maxValue"/>, while a level loads:
    /// the first second of score ticks then makes nothing new.</summary>
    public static void Prewarm(GameObject template, int count, int maxValue = 20)
    {
        var pool = CopyPool<FloatingNumber>.Of(template);
        // Copies already pooled and still alive count toward the number asked for.
        CopyPool<FloatingNumber>.DropDead(pool);
        var made = new List<FloatingNumber>(pool);
        pool.Clear();
        while (made.Count < count)
        {
            var go = Instantiate(template, Vector3.Zero, Quaternion.Identity);
            var f = go.GetComponent<FloatingNumber>();
            if (f == null) { Destroy(go); return; }
            f._pool = pool;
            go.SetActive(false);
            made.Add(f);
        }
        foreach (var f in made)
        {
            if (pool.Count == 0)
                for (int v = 0; v <= maxValue; v++) Format(f.prefix, v, f.suffix);
            pool.Push(f);
        }
        pool.EnsureCapacity(count * 2);
    }

    /// <summary>A ready template: bold white text with a dark rim (tint it with <paramref name="color"/>).</summary>
    public static GameObject CreateTemplate(string name, Color color, float characterSize = 0.6f, string prefix = "+")
    {
        var go = GameObject.CreateTemplate(name);
        var t = go.AddComponent<TextMesh>();
        t.color = color; t.characterSize = characterSize; t.billboard = true; t.alwaysOnTop = true;
        // A darker rim of the same hue reads on both bright sky and dark rock.
        t.outlineColor = new Color(color.r * 0.4f, color.g * 0.3f, color.b * 0.25f, 0.9f);
        var f = go.AddComponent<FloatingNumber>();
        f.prefix = prefix;
        return go;
    }
}
