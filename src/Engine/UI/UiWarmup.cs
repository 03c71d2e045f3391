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
    }

    /// <summary>The next picture to upload, if any.</summary>
    public static bool TryTake(out Texture2D texture) => Pending.TryDequeue(out texture!);

    /// <summary>Forgets everything (the backend closing).</summary>
    public static void Clear()
    {
        Pending.Clear();
        Queued.Clear();
    }
}
