using System.Numerics;

namespace Engine;

/// <summary>
/// Copies of a one-shot effect template (a burst when a prop reaches the runner), made while a
/// level loads and reused: showing one in the middle of a run builds nothing. A copy shows for
/// its time, then hides and waits for the next showing.
/// </summary>
public static class EffectPool
{
    /// <summary>Makes hidden copies of <paramref name="template"/> in the active scene until it has <paramref name="count"/>.</summary>
    public static void Prewarm(GameObject template, int count)
    {
        var pool = CopyPool<PooledEffect>.Of(template);
        CopyPool<PooledEffect>.DropDead(pool);
        pool.EnsureCapacity(count * 2);
        while (pool.Count < count)
        {
            var e = Make(template, pool);
            e.gameObject.SetActive(false);
            pool.Push(e);
        }
    }

    /// <summary>Shows a copy of <paramref name="template"/> at a place for <paramref name="seconds"/>:
    /// a waiting copy when there is one, a new one otherwise. Its particle effects start afresh.</summary>
    public static GameObject Play(GameObject template, Vector3 position, Quaternion rotation, float seconds)
    {
        var pool = CopyPool<PooledEffect>.Of(template);
        if (!CopyPool<PooledEffect>.TryTake(pool, out var e))
        {
            // A new copy starts its effects as any copy does.
            var fresh = Make(template, pool);
            fresh.transform.SetPositionAndRotation(position, rotation);
            fresh.Show(seconds);
            return fresh.gameObject;
        }
        e.transform.SetPositionAndRotation(position, rotation);
        e.gameObject.SetActive(true);
        e.Restart();
        e.Show(seconds);
        return e.gameObject;
    }

    static PooledEffect Make(GameObject template, Stack<PooledEffect> pool)
    {
        var go = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var e = go.AddComponent<PooledEffect>();
        e.Pool = pool;
        e.Systems = go.GetComponentsInChildren<ParticleSystem>(true);
        e.Originals = template.GetComponentsInChildren<ParticleSystem>(true);
        foreach (var ps in e.Systems) ps.Presize();
        return e;
    }
}

/// <summary>The copy's side of <see cref="EffectPool"/>: counts down its showing and goes back.</summary>
internal sealed class PooledEffect : Behaviour
{
    internal Stack<PooledEffect> Pool = null!;
    internal ParticleSystem[] Systems = Array.Empty<ParticleSystem>();
    internal ParticleSystem[] Originals = Array.Empty<ParticleSystem>();
    float _left;

    internal void Show(float seconds) => _left = seconds;

    /// <summary>Each effect from its beginning, with the random sequence a new copy would have.</summary>
    internal void Restart()
    {
        for (int i = 0; i < Systems.Length; i++)
        {
            var ps = Systems[i];
            ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
            if (i < Originals.Length) ps.CopyRandomFrom(Originals[i]);
            if (ps.main.playOnAwake) ps.Play(false);
        }
    }

    protected override void Update()
    {
        _left -= Time.deltaTime;
        if (_left > 1e-5f) return;
        gameObject.SetActive(false);
        Pool.Push(this);
    }
}
