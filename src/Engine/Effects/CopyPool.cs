using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Finished copies of a template waiting to be shown again, one stack per template. Held weakly,
/// so a template that goes away takes its stack along; copies of a scene that was unloaded are
/// dead and are passed over.
/// </summary>
internal static class CopyPool<T> where T : Component
{
    static readonly ConditionalWeakTable<GameObject, Stack<T>> Pools = new();

    public static Stack<T> Of(GameObject template) => Pools.GetValue(template, static _ => new Stack<T>());

    static bool Alive(T c) => !c._destroyed && !c.gameObject._destroyed;

    /// <summary>The most recently finished copy that is still alive, if any.</summary>
    public static bool TryTake(Stack<T> pool, out T copy)
    {
        while (pool.Count > 0)
        {
            copy = pool.Pop();
            if (Alive(copy)) return true;
        }
        copy = null!;
        return false;
    }

    /// <summary>Leaves only the living copies, in their order.</summary>
    public static void DropDead(Stack<T> pool)
    {
        bool any = false;
        foreach (var c in pool) if (!Alive(c)) { any = true; break; }
        if (!any) return;
        var alive = new List<T>(pool.Count);
        foreach (var c in pool) if (Alive(c)) alive.Add(c);   // top first
        pool.Clear();
        for (int i = alive.Count - 1; i >= 0; i--) pool.Push(alive[i]);
    }
}
