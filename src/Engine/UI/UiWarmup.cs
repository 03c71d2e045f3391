namespace Engine.UI;

/// <summary>
/// Interface pictures to have on the graphics side before they are first shown: a window
/// backend uploads them a few at a time between frames (the loading scene hands over the
/// panels' templates), so a panel's first showing does not stall its frame. Headless, with no
/// backend to take them, nothing is kept.
/// </summary>
public static class UiWarmup
{
    static readonly Queue<Texture2D> Pending = new();
    static readonly HashSet<Texture2D> Queued = new(ReferenceEqualityComparer.Instance);

    /// <summary>Set by a window backend while it draws.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Queues every picture under <paramref name="root"/>, inactive parts included.</summary>
    public static void Prepare(GameObject? root)
    {
        if (!Enabled || root == null || !EngineObject.IsAlive(root)) return;
        foreach (var image in root.GetComponentsInChildren<Image>(true))
            if (image.sprite?.texture is { } t && Queued.Add(t)) Pending.Enqueue(t);
        foreach (var soft in root.GetComponentsInChildren<SoftShadow>(true))
            if (soft.Prepare().texture is { } t && Queued.Add(t)) Pending.Enqueue(t);
        // Texts: the faces and the largest size each may be drawn at (a best fit's largest). A
        // panel that pops in scales its texts up through the smaller sizes on its first showing.
        foreach (var text in root.GetComponentsInChildren<Text>(true))
        {
            int size = text.resizeTextForBestFit ? Math.Max(text.fontSize, text.resizeTextMaxSize) : text.fontSize;
            var face = text.font ?? FontLibrary.Get(text.fontStyle == FontStyle.Bold ? FontStyle.Bold : FontStyle.Normal);
            AddText(face, size);
            // Rich text may set a part in bold.
            if (text.supportRichText && text.font == null && face != FontLibrary.Bold) AddText(FontLibrary.Bold, size);
        }
    }

    static readonly Queue<(FontFace face, int size)> PendingText = new();
    static readonly Dictionary<FontFace, int> LargestText = new(ReferenceEqualityComparer.Instance);

    static void AddText(FontFace face, int size)
    {
        if (LargestText.TryGetValue(face, out int had) && had >= size) return;
        LargestText[face] = size;
        PendingText.Enqueue((face, size));
    }

    /// <summary>The next face to have its atlases ready up to a text size (canvas units), if any.</summary>
    public static bool TryTakeText(out FontFace face, out int size)
    {
        face = null!; size = 0;
        if (!PendingText.TryDequeue(out var t)) return false;
        (face, size) = t;
        return true;
    }

    /// <summary>Puts a face's text size back, for a later frame (its atlas is not rasterised yet).</summary>
    public static void Requeue(FontFace face, int size) => PendingText.Enqueue((face, size));

    /// <summary>The next picture to upload, if any.</summary>
    public static bool TryTake(out Texture2D texture) => Pending.TryDequeue(out texture!);

    /// <summary>Forgets everything (the backend closing).</summary>
    public static void Clear()
    {
        Pending.Clear();
        Queued.Clear();
        PendingText.Clear();
        LargestText.Clear();
    }
}
