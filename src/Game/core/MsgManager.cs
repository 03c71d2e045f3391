using System.Runtime;

namespace AfterlifeRun;

/// <summary>
/// The messages of the game's bus. Each carries one untyped argument of the kind noted; a
/// string argument joins two fields with a vertical bar.
/// </summary>
public enum MsgManagerType
{
    /// <summary>none — the score changed.</summary>
    RefreshFraction = 0,
    /// <summary>string "#RRGGBB|status word".</summary>
    RefreshHearSlider = 1,
    /// <summary>bool — true for the heaven look.</summary>
    ChangeSky = 2,
    /// <summary>none — the finishing staircase starts moving.</summary>
    StepMove = 3,
    /// <summary>float — share of the hell staircase still ahead.</summary>
    DevilEndDistance = 4,
    /// <summary>float — share of the heaven staircase still ahead.</summary>
    AngelEndDistance = 5,
    /// <summary>the runner's transform, at the bottom of the hell staircase with score 0.</summary>
    GameEndReward_Infernal = 6,
    /// <summary>the runner's transform, at the top of the heaven staircase with score 100.</summary>
    GameEndReward_Lineage = 7,
    /// <summary>none — the win panel paid out.</summary>
    CoinCountPlus = 8,
    /// <summary>the corner piece component.</summary>
    TriggerTurnACorner = 9,
    /// <summary>the jump piece component (kind sky).</summary>
    TriggerAngelSkyState = 10,
    /// <summary>the jump piece component (kind jump).</summary>
    TriggerJumpState = 11,
    /// <summary>the jump piece component (kind fall).</summary>
    TriggerFallState = 12,
    /// <summary>transform of the door entered.</summary>
    DoorTriggerEnter = 13,
    /// <summary>the gate component, when the chosen door is left.</summary>
    DoorTriggerExit = 14,
    /// <summary>none — the runner stepped on a bridge.</summary>
    TriggerEnterBridge = 15,
    /// <summary>none — the runner left a bridge.</summary>
    TriggerDownBridge = 16,
    /// <summary>never posted.</summary>
    CloudsDissipated = 17,
    /// <summary>none — jump pieces drop their colliders.</summary>
    DestroyCollider = 18,
    /// <summary>int — reward multiplier of the payout.</summary>
    ShowAngelCoin = 19,
    /// <summary>string "True|+ 50": angel (true) or devil coins and the label.</summary>
    ShowDevilCoin = 20,
    /// <summary>int — coin award of a score change.</summary>
    ShowDamageNumber = 21,
    /// <summary>none — a roaming devil was touched.</summary>
    TriggerDevilRole = 22,
    /// <summary>int — the new score 0..100.</summary>
    RefreshScore = 23,
    /// <summary>bool — a score column locks (true) or releases (false) the runner.</summary>
    LockRefreshScore = 24,
    /// <summary>bool — true for an angel gift box.</summary>
    ShowGiftBoxPanelType = 25,
    /// <summary>none — the gift-box panel closed.</summary>
    DestroyGiftBox = 26,
    /// <summary>bool — false stops the runner, true lets it run.</summary>
    SetPlayerMove = 27,
    /// <summary>none — a collectible item was selected.</summary>
    RefreshWingsItem = 28,
    /// <summary>transform of the build-scene controller's object.</summary>
    BuildLoadButton = 29,
    /// <summary>record BuildIndex — a build step was bought.</summary>
    RefreshBuildScene = 30,
    /// <summary>none — a roaming angel was touched.</summary>
    TriggerAngelRole = 31,
    /// <summary>none — a question character was touched.</summary>
    TriggerQuestionRole = 32,
    /// <summary>bool — true for forgiveness, false for punishment.</summary>
    FORGIVENESS_PUNISHMENT = 33,
    /// <summary>bool, always true — the last corner was reached.</summary>
    AllEndObject = 34,
    /// <summary>bool — true after the goddess's video, false after refusing.</summary>
    TriggerGod = 35,
    /// <summary>none — a wing piece's visibility changed.</summary>
    TextScale = 36,
}

/// <summary>
/// Boxed arguments for the bus, made once: a post that boxed its number anew every time would
/// leave garbage on every score tick. The number boxes are never written, so sharing them is safe.
/// </summary>
public static class MsgArgs
{
    const int Min = -128, Max = 1024;
    static readonly object[] Ints = MakeInts();
    public static readonly object True = true, False = false;

    static object[] MakeInts()
    {
        var a = new object[Max - Min + 1];
        for (int i = 0; i < a.Length; i++) a[i] = Min + i;
        return a;
    }

    /// <summary>The number boxed; a shared box for the usual range, a new one outside it.</summary>
    public static object Int(int v) => v >= Min && v <= Max ? Ints[v - Min] : v;

    public static object Bool(bool v) => v ? True : False;

    // Boxes for fractions, taken in turn and written in place: a listener reads the number
    // during the post and keeps nothing, and a box comes round again only after as many more
    // posts as there are boxes, far more than a post's listeners make of their own.
    static readonly object[] Floats = MakeFloats();
    static int _nextFloat;

    static object[] MakeFloats()
    {
        var a = new object[64];
        for (int i = 0; i < a.Length; i++) a[i] = 0f;
        return a;
    }

    /// <summary>The number boxed in a reused box (see above): read it in the listener, never keep it.</summary>
    public static object Float(float v)
    {
        var box = Floats[_nextFloat];
        _nextFloat = (_nextFloat + 1) % Floats.Length;
        System.Runtime.CompilerServices.Unsafe.Unbox<float>(box) = v;
        return box;
    }
}

/// <summary>A subscriber: one untyped argument, nothing returned.</summary>
public delegate void CallBack(object? obj);

/// <summary>
/// The game's static publish/subscribe bus. Subscribers run at once, inside the post, in the
/// order they subscribed. Two callbacks made separately for the same receiver and handler are
/// equal, so subscribers remove themselves by building the callback again.
/// </summary>
public static class MsgManager
{
    /// <summary>
    /// One message's subscribers in order. A delivery walks the array as it stood when the post
    /// began; a change made meanwhile goes to a copy, so later deliveries see it. Outside a
    /// delivery a change is made in place: a piece leaving the track as the run goes (a jump
    /// piece dropping its colliders) makes no garbage, where a delegate list is rebuilt each time.
    /// </summary>
    sealed class Subscribers
    {
        public CallBack[] Items = new CallBack[4];
        public int Count;
        public int Delivering;

        /// <summary>The array to change: a copy while a delivery walks the current one.</summary>
        CallBack[] Writable(int room)
        {
            if (Delivering == 0 && room <= Items.Length) return Items;
            var copy = new CallBack[Math.Max(room, Items.Length * (room > Items.Length ? 2 : 1))];
            Array.Copy(Items, copy, Count);
            // A delivery under way keeps the old array; it is not written again.
            Delivering = 0;
            return Items = copy;
        }

        public void Add(CallBack d)
        {
            var items = Writable(Count + 1);
            items[Count++] = d;
        }

        /// <summary>Removes the last run equal to <paramref name="list"/>, as removing a delegate from a combined one does.</summary>
        public void Remove(Delegate[] list)
        {
            int m = list.Length;
            for (int i = Count - m; i >= 0; i--)
            {
                bool match = true;
                for (int k = 0; k < m && match; k++) match = Items[i + k].Equals(list[k]);
                if (!match) continue;
                var items = Writable(Count);
                Array.Copy(items, i + m, items, i, Count - i - m);
                Count -= m;
                Array.Clear(items, Count, m);
                return;
            }
        }

        public void Remove(CallBack d)
        {
            for (int i = Count - 1; i >= 0; i--)
            {
                if (!Items[i].Equals(d)) continue;
                var items = Writable(Count);
                Array.Copy(items, i + 1, items, i, Count - i - 1);
                items[--Count] = null!;
                return;
            }
        }
    }

    static readonly Dictionary<MsgManagerType, Subscribers> messages = new();
    // The shared argument boxes are made with the bus, at boot, not at the run's first score change.
    static readonly object ArgsReady = MsgArgs.True;

    public static void Add(MsgManagerType key, CallBack value)
    {
        if (value == null) return;
        if (!messages.TryGetValue(key, out var subs)) messages[key] = subs = new Subscribers();
        if (value.HasSingleTarget) subs.Add(value);
        else foreach (var d in Delegate.EnumerateInvocationList(value)) subs.Add(d);
    }

    /// <summary>Delivers to the list as it stood when the post began; a failing callback stops the rest and reaches the sender.</summary>
    public static void Invoke(MsgManagerType key, object? obj)
    {
        if (!messages.TryGetValue(key, out var subs) || subs.Count == 0) return;
        var items = subs.Items;
        int n = subs.Count;
        var prof = Engine.Runtime.Current?.Profile;
        // Measured: each listener's bytes and time on their own (what came before goes to the sender).
        if (prof != null) prof.Mark(prof.Key(typeof(MsgManager), PostNames.TryGetValue(key, out var before) ? before : "before a post"));
        subs.Delivering++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = items[i];
                d(obj);
                prof?.Mark(prof.Key(d.Target?.GetType() ?? d.Method.DeclaringType ?? typeof(object), NameOf(key)));
            }
        }
        finally
        {
            // Only the array this delivery walked is marked: a copy made meanwhile starts unmarked.
            if (ReferenceEquals(subs.Items, items) && subs.Delivering > 0) subs.Delivering--;
        }
    }

    // Every name made up front: a profiled post charges nothing of its own to a listener.
    static readonly Dictionary<MsgManagerType, string> Names = Enum.GetValues<MsgManagerType>().Distinct().ToDictionary(k => k, k => k.ToString());
    static readonly Dictionary<MsgManagerType, string> PostNames = Names.ToDictionary(p => p.Key, p => "before a post of " + p.Value);
    static string NameOf(MsgManagerType key) => Names.TryGetValue(key, out var n) ? n : key.ToString();

    /// <summary>Removes the last occurrence of <paramref name="value"/>; the key goes when its list is empty.</summary>
    public static void Remove(MsgManagerType key, CallBack value)
    {
        if (value == null || !messages.TryGetValue(key, out var subs)) return;
        if (value.HasSingleTarget) subs.Remove(value);
        else subs.Remove(value.GetInvocationList());
        // The emptied entry stays, ready for the next subscriber: only its count says it is empty.
    }

    public static void Remove(MsgManagerType key) => messages.Remove(key);

    public static void Remove()
    {
        messages.Clear();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
    }

    internal static bool HasSubscribers(MsgManagerType key) => messages.TryGetValue(key, out var subs) && subs.Count > 0;

    [ResetOnBoot] internal static void ResetForBoot() => messages.Clear();
}
