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
    public const string CheckScene = "Level Check";

    public sealed record Result(string Level, bool Angel, int Start, int Score, bool Won, bool Lost, float Seconds, string Note);

    /// <summary>One run in a freshly booted game, so no panel or score of an earlier run is left over.</summary>
    public static Result Run(Level level, bool angel, int start)
    {
        using var h = LevelAuthoring.Boot();
        Track? track = null;
        PlayRig? rig = null;
        h.Runtime.Scenes.Register(CheckScene, scene =>
        {
            rig = PlayRig.Build(scene);
            track = new Track(level.Name, level.Look);
            level.Describe(track);
        });
        h.Runtime.MakeCurrent();
        h.Runtime.Scenes.LoadSceneNow(CheckScene);
        h.Step(3);
        var p = rig!.Player;
        var model = ModelManager.GetModel<PlayerModel>();
        model.InitFraction = start;
        model.SetFraction(PlayerModel.FractionType.DoorNumber, 0, 0);
        var bot = new Bot(h, p, track!, angel);
        float t0 = Time.time;
        var center = new Vector2(270, 300);
        h.PointerDown(center);
        h.Step();
        bool won = false, lost = false;
        string note = "";
        int frames = 0;
        while (frames++ < 60 * 150)
        {
            bot.Steer();
            h.Step();
            if (h.LogContains("Run won")) { won = true; break; }
            if (h.LogContains("Run lost")) { lost = true; break; }
        }
        if (!won && !lost) note = $"stuck at {p.transform.position} in {p.playerMoveState}";
        else note = $"ended at {p.transform.position}";
        return new Result(level.Name, angel, start, model.GetFraction, won, lost, Time.time - t0, note);
    }

    sealed class Bot
    {
        readonly GameHarness _h;
        readonly PlayerController _p;
        readonly Track _t;
        readonly bool _angel;
        float _pointerX = 270f;
        bool _held = true;

        public Bot(GameHarness h, PlayerController p, Track t, bool angel) { _h = h; _p = p; _t = t; _angel = angel; }

        public void Steer()
        {
            AnswerPanels();
            if (!_held) { _pointerX = 270f; _h.PointerDown(new Vector2(_pointerX, 300)); _held = true; return; }
            var heading = _p.CM_Vcam1_Follow!;
            var f = heading.forward; f.Y = 0; f = Vector3.Normalize(f);
            var r = new Vector3(f.Z, 0, -f.X);
            var me = _p.transform.position;
            var origin = _p.roadOrigin!.position;
            float lat = Vector3.Dot(me - origin, r);
            float target = Target(me, f, r, origin, lat);
            float v = 0f;
            if (_p.playerMoveState == PlayerMoveState.正常路面移动 && !_p.isTurnACorner)
                v = Math.Clamp((target - lat) * 6f, -14f, 14f);
            if (MathF.Abs(v) < 0.7f) v = 0;
            // Sideways speed in units per second is 0.3 times the drag in pixels over one step.
            _pointerX += v / 0.3f;
            if (_pointerX < 30f || _pointerX > 510f)
            {
                _h.PointerUp(new Vector2(Math.Clamp(_pointerX, 0, 540), 300));
                _held = false;
                return;
            }
            _h.PointerMove(new Vector2(_pointerX, 300));
        }

        void AnswerPanels()
        {
            foreach (var gift in GameObject.FindObjectsOfType<GiftBoxPanel>(false))
                if (gift.gameObject.activeInHierarchy) gift.NoThanksButton();
            foreach (var god in GameObject.FindObjectsOfType<TriggerGodPanel>(false))
                if (god.gameObject.activeInHierarchy) god.NO_Button();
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
            float mine(bool angelThing) => angelThing == _angel ? 1f : -1.5f;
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
            var c = _t.Root.Find(container);
            if (c == null) yield break;
            for (int i = 0; i < c.childCount; i++) yield return c.GetChild(i);
        }
    }
}
