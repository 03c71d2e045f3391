using System.Numerics;
using AfterlifeRun.Content;
using Engine;

namespace AfterlifeRun.LevelAuthor;

/// <summary>
/// A level designer's check: the level built in the authoring world with the play rig on it,
/// run by a simple player that drags toward the pickups and doors of one side and away from the
/// other's, answers "no" to every offer, and keeps to the middle on planks.
/// </summary>
public static class Playtest
{
    public sealed record Result(string Level, bool Angel, int Start, int Score, bool Won, bool Lost, float Seconds, string Note);

    /// <summary>One run in a freshly booted headless game, so no panel or score of an earlier run is left over.</summary>
    public static Result Run(Level level, bool angel, int start)
    {
        using var h = LevelAuthoring.Boot();
        var bot = Prepare(h.Runtime, level, angel, start);
        h.Step(2);
        float t0 = Time.time;
        bool won = false, lost = false;
        for (int frames = 0; frames < 60 * 150; frames++)
        {
            h.Step();
            if (h.LogContains("Run won") || GameObject.FindObjectsOfType<GameWinsPanel>(false).Any(w => w.gameObject.activeInHierarchy)) { won = true; break; }
            if (h.LogContains("Run lost")) { lost = true; break; }
        }
        var p = bot.player!;
        string note = !won && !lost ? $"stuck at {p.transform.position} in {p.playerMoveState}" : $"ended at {p.transform.position}";
        return new Result(level.Name, angel, start, ModelManager.GetModel<PlayerModel>().GetFraction, won, lost, Time.time - t0, note);
    }

    /// <summary>
    /// The steps at which a run shows the level's sights (its start, its first gate, its first
    /// corner, the finish), for pictures: a window run with one step a frame replays them exactly.
    /// </summary>
    public static List<(string What, int Step)> Moments(Level level, bool angel, int start)
    {
        using var h = LevelAuthoring.Boot();
        var bot = Prepare(h.Runtime, level, angel, start);
        var p = bot.player!;
        var moments = new List<(string, int)> { ("start", 150) };
        var end = GameObject.Find(FinishTemplate.Name)!.transform.position;
        int gate = -1, corner = -1, finish = -1, sky = -1, bridge = -1, lift = -1;
        for (int step = 1; step < 60 * 150; step++)
        {
            h.Step();
            var me = p.transform.position;
            if (gate < 0)
                foreach (var d in GameObject.FindObjectsOfType<DoorBase>(false))
                {
                    float ahead = Vector3.Dot(d.transform.position - me, p.transform.forward);
                    if (ahead > 0 && ahead < 9f && MathF.Abs(d.transform.position.Y - me.Y) < 2f) { gate = step; moments.Add(("gate", step)); break; }
                }
            if (corner < 0 && p.isTurnACorner) { corner = step; moments.Add(("corner", step + 8)); }
            if (sky < 0 && p.playerMoveState == PlayerMoveState.行走云朵) { sky = step; moments.Add(("sky", step + 60)); }
            if (sky < 0 && p.playerMoveState == PlayerMoveState.必然下落) { sky = step; moments.Add(("fall", step + 15)); }
            if (lift < 0 && ModelManager.GetModel<PlayerModel>().GetFraction > 50 && GameObject.FindObjectsOfType<CloudController>(false).Any(c => c.isTrigger))
            { lift = step; moments.Add(("lift", step + 50)); }
            if (bridge < 0 && p.playerMoveState == PlayerMoveState.独木桥) { bridge = step; moments.Add(("bridge", step + 40)); }
            if (finish < 0 && Vector3.Distance(new Vector3(me.X, 0, me.Z), new Vector3(end.X, 0, end.Z)) < 4f) { finish = step; moments.Add(("finish", step + 100)); }
            if (h.LogContains("Run won") || h.LogContains("Run lost")) break;
        }
        return moments;
    }

    /// <summary>
    /// Starts the play scene on <paramref name="level"/>'s file through the game's own level
    /// builder, with the simple player at the controls.
    /// </summary>
    public static Bot Prepare(Runtime rt, Level level, bool angel, int start)
    {
        rt.MakeCurrent();
        int index = Array.IndexOf(ModelManager.GetModel<GameDataModel>().sceneNames, level.Name);
        if (index < 0) throw new InvalidOperationException($"'{level.Name}' is not in the level sequence.");
        PlayerPrefs.SetInt(PrefKeys.SceneIndex, index);
        PlayerPrefs.SetInt(PrefKeys.LEVEL, index + 1);
        rt.Scenes.LoadSceneNow(PlayRig.PlaySceneName);
        var root = GameObject.Find(TrackPieces.SceneDataBase) ?? throw new InvalidOperationException($"Level '{level.Name}' was not built.");
        var bot = new GameObject("Playtest Player").AddComponent<Bot>();
        bot.player = GameObject.FindObjectOfType<PlayerController>(false);
        bot.root = root.transform;
        bot.angel = angel;
        bot.start = start;
        return bot;
    }

    /// <summary>The simple player: drags through the real input, one step ahead.</summary>
    public sealed class Bot : Behaviour
    {
        public PlayerController? player;
        public Transform? root;
        public bool angel;
        public int start;
        float _pointerX = 270f;
        bool _held;
        bool _slotAnswered;
        int _frame;

        protected override void Update()
        {
            if (player == null || root == null) return;
            var input = Runtime.Require().Input;
            if (_frame++ == 1)
            {
                var model = ModelManager.GetModel<PlayerModel>();
                model.InitFraction = start;
                // A change of nothing, of a kind that awards no coins, so the look follows the set score.
                model.SetFraction(PlayerModel.FractionType.TriggerGod, 0, 0);
            }
            if (_frame < 20) return;
            AnswerPanels();
            if (!_held) { _pointerX = 270f; input.QueuePointerDown(new Vector2(_pointerX, 300)); _held = true; return; }
            var p = player;
            var heading = p.CM_Vcam1_Follow!;
            var f = heading.forward; f.Y = 0; f = Vector3.Normalize(f);
            var r = new Vector3(f.Z, 0, -f.X);
            var me = p.transform.position;
            var origin = p.roadOrigin!.position;
            float lat = Vector3.Dot(me - origin, r);
            float target = Target(me, f, r, origin, lat);
            float v = 0f;
            if (p.playerMoveState == PlayerMoveState.正常路面移动 && !p.isTurnACorner)
                v = Math.Clamp((target - lat) * 6f, -14f, 14f);
            if (MathF.Abs(v) < 0.7f) v = 0;
            // Sideways speed in units per second is 0.3 times the drag in pixels over one step.
            _pointerX += v / 0.3f;
            if (_pointerX < 30f || _pointerX > 510f)
            {
                input.QueuePointerUp(new Vector2(Math.Clamp(_pointerX, 0, 540), 300));
                _held = false;
                return;
            }
            input.QueuePointerMove(new Vector2(_pointerX, 300));
        }

        void AnswerPanels()
        {
            foreach (var gift in GameObject.FindObjectsOfType<GiftBoxPanel>(false))
                if (gift.gameObject.activeInHierarchy) gift.NoThanksButton();
            foreach (var god in GameObject.FindObjectsOfType<TriggerGodPanel>(false))
                if (god.gameObject.activeInHierarchy) god.NO_Button();
            // The slot machine: no spin, no thanks; it closes itself a second later.
            bool slot = false;
            foreach (var machine in GameObject.FindObjectsOfType<SlotMachinePanel>(false))
            {
                if (!machine.gameObject.activeInHierarchy) continue;
                slot = true;
                if (!_slotAnswered) { machine.NoThanksButton(); _slotAnswered = true; }
            }
            if (!slot) _slotAnswered = false;
        }

        float Target(Vector3 me, Vector3 f, Vector3 r, Vector3 origin, float lat)
        {
            // On a plank, or nearing one, the middle is the only safe place.
            foreach (Transform b in Children("Bridge"))
            {
                float a = Vector3.Dot(b.position - me, f);
                if (a > -14f && a < 40f && MathF.Abs(Vector3.Dot(b.position - origin, r)) < 1f && MathF.Abs(b.position.Y - me.Y) < 3f) return Vector3.Dot(b.position - origin, r);
            }
            var items = new List<(float Along, float Lat, float Reach, float Weight)>();
            void Add(Vector3 at, float reach, float weight)
            {
                float a = Vector3.Dot(at - me, f);
                if (a < -0.5f || a > 24f || MathF.Abs(at.Y - me.Y) > 3f) return;
                items.Add((a, Vector3.Dot(at - origin, r), reach, weight));
            }
            float mine(bool angelThing) => angelThing == angel ? 1f : -1.5f;
            foreach (Transform w in Children("Wings"))
            {
                if (!w.gameObject.activeInHierarchy) continue;
                string tag = w.gameObject.tag;
                bool big = tag.StartsWith("d_", StringComparison.Ordinal);
                Add(w.position, 1.4f, mine(tag.EndsWith("angel", StringComparison.Ordinal)) * (big ? 3f : 1f));
            }
            foreach (var role in GameObject.FindObjectsOfType<DevilRoleController>(false))
            {
                float w = role.roleType == RoleType.QuestionRole ? -2f : mine(role.roleType == RoleType.AngelRole) * 5f;
                Add(role.transform.position, 1.6f, w);
            }
            foreach (var door in GameObject.FindObjectsOfType<DoorScript>(false))
                Add(door.transform.position, 2.2f, mine(door.doorData.score >= 0) * 10f);
            foreach (Transform pool in Children("Pool"))
                for (int i = 0; i < pool.childCount; i++)
                {
                    var water = pool.GetChild(i);
                    Add(water.position, 2.3f, mine(water.gameObject.tag == "angel") * 4f);
                }
            float best = lat, bestValue = float.NegativeInfinity;
            for (float c = -4f; c <= 4.001f; c += 0.25f)
            {
                float value = -0.02f * MathF.Abs(c - lat);
                foreach (var it in items)
                    if (MathF.Abs(c - it.Lat) < it.Reach) value += it.Weight / (1f + it.Along / 8f);
                if (value > bestValue + 1e-4f) { bestValue = value; best = c; }
            }
            return best;
        }

        IEnumerable<Transform> Children(string container)
        {
            var c = root!.Find(container);
            if (c == null) yield break;
            for (int i = 0; i < c.childCount; i++) yield return c.GetChild(i);
        }
    }
}
