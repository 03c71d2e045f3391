using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>Which side the built-in player plays for; Destiny follows the current role.</summary>
public enum AutoPlayMode { Angel, Devil, Destiny }

/// <summary>
/// The built-in player. It looks at the scene as a person looks at the screen (where the wings,
/// doors, figures, bridges and roads are, which panel is up and where its buttons sit) and acts
/// only through the input queue the window fills: presses, drags and releases of the pointer,
/// and keys. Whatever it manages, a person at the mouse could do the same.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    public static readonly string[] ModeNames = { "angel", "devil", "destiny" };

    public AutoPlayMode mode;

    /// <summary>How far ahead along the road it looks, in world units.</summary>
    public float lookAhead = 42f;
    /// <summary>Fastest sideways speed it steers at, world units per second; a brisk drag, no flick.</summary>
    public float maxSideSpeed = 15f;
    /// <summary>Sideways speed per unit of distance to the aim, per second.</summary>
    public float steerGain = 6f;

    /// <summary>What it is steering for now, across the road (for a look from outside).</summary>
    public float aimAcross;
    /// <summary>Why, in words; made only when asked, so steering makes no garbage.</summary>
    public string aimFor => _aim switch
    {
        AimKind.LastRoad => "the middle of the last road",
        AimKind.Plank => "plank",
        AimKind.Door => "door",
        AimKind.AnyBeforeJump => "any pickup before the jump",
        AimKind.Pickup => $"pickup {_aimValue} at {_aimAlong:0.0}",
        _ => "",
    } + (_clearOf ? $" clear of {_clearValue} at {_clearAlong:0.0}" : "");

    enum AimKind { None, LastRoad, Plank, Door, Pickup, AnyBeforeJump }
    AimKind _aim;
    float _aimValue, _aimAlong, _clearValue, _clearAlong;
    bool _clearOf;

    readonly PointerHand _hand = new();
    readonly Collider[] _seen = new Collider[512];
    readonly List<Sighting> _good = new(), _bad = new();
    float _cooldown;
    Scene? _scene;
    bool? _angelSide;
    Vector3 _lastPos;
    float _stillFor, _fallingFor;

    public static AutoPlayMode ParseMode(string name) => name.ToLowerInvariant() switch
    {
        "angel" => AutoPlayMode.Angel,
        "devil" => AutoPlayMode.Devil,
        "destiny" => AutoPlayMode.Destiny,
        _ => throw new ArgumentException($"No built-in player '{name}'; the players are {string.Join(", ", ModeNames)}."),
    };

    /// <summary>Puts the player at the controls of the running game; it stays across scene loads.</summary>
    public static AutoPlayer Attach(AutoPlayMode mode)
    {
        var go = new GameObject("AutoPlayer");
        EngineObject.DontDestroyOnLoad(go);
        var p = go.AddComponent<AutoPlayer>();
        p.mode = mode;
        Log.Info($"Built-in player at the controls, playing {mode.ToString().ToLowerInvariant()}.");
        return p;
    }

    /// <summary>The side it plays for in the current level: true for heaven.</summary>
    public bool AngelSide => _angelSide ??= mode switch
    {
        AutoPlayMode.Angel => true,
        AutoPlayMode.Devil => false,
        _ => ModelManager.GetModel<GameDataModel>().playerRoleModel.GetRoleDtat.levelTargetType == PlayerRoleData.LevelTargetType.Heaven,
    };

    protected override void Update()
    {
        var rt = Runtime.Require();
        var input = rt.Input;
        if (rt.Scenes.ActiveSceneOrNull != _scene)
        {
            // A new level, a retry or another scene: look again before acting.
            _scene = rt.Scenes.ActiveSceneOrNull;
            _angelSide = null;
            _stillFor = _fallingFor = 0f;
            _cooldown = 0.3f;
        }
        if (_hand.Busy(input)) return;
        if (_cooldown > 0f) { _cooldown -= Time.unscaledDeltaTime; return; }

        if (AnswerOverlay(input) || AnswerPanel(input)) return;
        var player = PlayerInScene();
        if (player != null) Play(player, rt);
        else LeaveBuildScene(input);
    }

    // ---- the hand on the mouse ----

    /// <summary>The pointer as the player holds it: one press, move or release per step, at most.</summary>
    sealed class PointerHand
    {
        public bool Down { get; private set; }
        public Vector2 At { get; private set; }
        bool _releaseNext;

        /// <summary>A click in progress is finished first; true while the hand is occupied.</summary>
        public bool Busy(InputState input)
        {
            if (!_releaseNext) return false;
            input.QueuePointerUp(At);
            Down = false;
            _releaseNext = false;
            return true;
        }

        public void Press(InputState input, Vector2 at)
        {
            At = at;
            input.QueuePointerMove(at);
            input.QueuePointerDown(at);
            Down = true;
        }

        public void Click(InputState input, Vector2 at)
        {
            Press(input, at);
            _releaseNext = true;
        }

        public void MoveTo(InputState input, Vector2 at)
        {
            At = at;
            input.QueuePointerMove(at);
        }

        public void Release(InputState input)
        {
            if (!Down) return;
            input.QueuePointerUp(At);
            Down = false;
        }
    }

    /// <summary>Clicks a button where it shows, if a person could click it now; false when not.</summary>
    bool Press(InputState input, Button? button, float cooldown = 0.6f)
    {
        if (button == null || !IsAlive(button) || !button.gameObject.activeInHierarchy || !button.interactable) return false;
        var rect = button.GetComponent<RectTransform>();
        if (rect == null) return false;
        var rt = Runtime.Require();
        rt.Interface.Layout();
        // A button still growing in waits; one partly under something else is pressed where it shows.
        if (VisibleScale(button.transform) < 0.9f || VisiblePoint(rt, rect, button.transform) is not Vector2 at) return false;
        if (_hand.Down) { _hand.Release(input); return true; }
        _hand.Click(input, at);
        _cooldown = cooldown;
        return true;
    }

    readonly Vector3[] _corners = new Vector3[4];
    static readonly Vector2[] Spots = { new(0.5f, 0.5f), new(0.5f, 0.75f), new(0.5f, 0.25f), new(0.3f, 0.5f), new(0.7f, 0.5f), new(0.5f, 0.9f), new(0.5f, 0.1f) };

    /// <summary>A point of the button that is on top there, so a press lands on it; null when it is covered.</summary>
    Vector2? VisiblePoint(Runtime rt, RectTransform rect, Transform button)
    {
        rect.GetWorldCorners(_corners);
        foreach (var s in Spots)
        {
            var bottom = Vector3.Lerp(_corners[0], _corners[3], s.X);
            var top = Vector3.Lerp(_corners[1], _corners[2], s.X);
            var p = Vector3.Lerp(bottom, top, s.Y);
            var at = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            var hit = rt.Interface.Raycast(at);
            if (hit != null && hit.transform.IsChildOf(button)) return at;
        }
        return null;
    }

    static float VisibleScale(Transform t)
    {
        float s = 1f;
        for (var p = t; p != null; p = p.parent)
        {
            if (p.GetComponent<Canvas>() != null) break;
            s *= MathF.Min(p.localScale.X, p.localScale.Y);
        }
        return s;
    }

    // Kept, not made on the stack each call: a debug build (the tests') allocates for a stack array given its values.
    static readonly float[] FreeYs = { 0.32f, 0.42f, 0.24f, 0.52f, 0.62f, 0.16f };
    static readonly float[] FreeDxs = { 0f, 0.08f, -0.08f, 0.16f, -0.16f, 0.3f, -0.3f };

    /// <summary>A point for a press that lands on the scene, not on the interface; preferring the given side.</summary>
    static Vector2? FreePoint(float preferX)
    {
        var rt = Runtime.Require();
        rt.Interface.Layout();
        float w = rt.Screen.width, h = rt.Screen.height;
        foreach (var y in FreeYs)
            foreach (var d in FreeDxs)
            {
                var p = new Vector2(MathF.Round(Math.Clamp(preferX + d, 0.05f, 0.95f) * w), MathF.Round(y * h));
                if (rt.Interface.Raycast(p) == null) return p;
            }
        return null;
    }

    // ---- cards and panels ----

    /// <summary>The ad card and the rating dialog sit over everything: close the one, answer "later" to the other.</summary>
    bool AnswerOverlay(InputState input)
    {
        var card = GameObject.FindObjectOfType<AdCard>();
        if (card != null && !card.Finished)
        {
            // A video plays to its end by itself; an advertisement closes once its close button works.
            if (card.CanClose) Press(input, card.transform.Find("Canvas/Card/Close")?.GetComponent<Button>());
            return true;
        }
        var rating = GameObject.FindObjectOfType<RatingDialog>();
        if (rating != null)
        {
            Press(input, FindButton(rating.transform, "Later"));
            return true;
        }
        return false;
    }

    /// <summary>The panels that stop a run or end it, answered as the player's plan says: take what is free, decline videos, go on.</summary>
    bool AnswerPanel(InputState input)
    {
        var win = OpenPanel<GameWinsPanel>();
        if (win != null)
        {
            if (win.getFillBase.activeInHierarchy && win.getFillNoADButton.gameObject.activeInHierarchy)
                Press(input, win.getFillNoADButton);                          // the first item is free
            else if (win.getFillBase.activeInHierarchy && win.getFillADButton.gameObject.activeInHierarchy)
                Press(input, win.noShanksButton);                              // later ones cost a video
            else if (win.getCoinBase.activeInHierarchy)
                Press(input, win.nextSceneButton);                             // the plain payout
            return true;
        }
        var lose = OpenPanel<GameOverPanel>();
        if (lose != null)
        {
            Press(input, lose.resetSceneButton);
            return true;
        }
        var gift = OpenPanel<GiftBoxPanel>();
        if (gift != null)
        {
            // The collect button shows "AD Base" when collecting needs a video.
            bool video = FindDeep(gift.getADButton.transform, "AD Base")?.gameObject.activeSelf ?? true;
            Press(input, video ? gift.noThanksButton : gift.getADButton);
            return true;
        }
        var slot = OpenPanel<SlotMachinePanel>();
        if (slot != null)
        {
            // A spin costs nothing; collecting the prize costs a video, so it is declined.
            if (slot.showRewardBase.activeInHierarchy) Press(input, slot.noThanksButton);
            else if (!slot.isButtonDown) Press(input, slot.spinButton, cooldown: 1f);
            return true;
        }
        var god = OpenPanel<TriggerGodPanel>();
        if (god != null)
        {
            Press(input, god.noButton);                                        // her help costs a video
            return true;
        }
        return false;
    }

    static T? OpenPanel<T>() where T : UIBase
    {
        var p = GameObject.FindObjectOfType<T>();
        return p != null && p.gameObject.activeInHierarchy ? p : null;
    }

    static Transform? FindDeep(Transform root, string name)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i);
            if (c.gameObject.name == name) return c;
            if (FindDeep(c, name) is Transform t) return t;
        }
        return null;
    }

    // Looked through in place: the hand looks every step and makes no garbage.
    readonly List<Button> _buttons = new();

    Button? FindButton(Transform root, string name)
    {
        _buttons.Clear();
        root.gameObject.GetComponentsInChildren(_buttons);
        foreach (var b in _buttons)
            if (b.gameObject.name == name) return b;
        return null;
    }

    /// <summary>
    /// In a build scene: follow the guide while it shows, buy what the coins afford, then go
    /// home to play. Out of coins, the panel that says so offers the way back as well.
    /// </summary>
    void LeaveBuildScene(InputState input)
    {
        var poor = OpenPanel<BuildCoinNotPanel>();
        if (poor != null) { Press(input, poor.goGameSceneButton, cooldown: 2f); return; }
        var panel = OpenPanel<BuildScenePanel>();
        if (panel == null)
        {
            // A build scene without its panel still has some way back.
            _buttons.Clear();
            GameObject.FindObjectsOfType(_buttons);
            foreach (var b in _buttons)
                if (b.gameObject.name is "HomeButton" or "Play" && Press(input, b, cooldown: 2f)) return;
            return;
        }
        if (panel.XSYD.activeInHierarchy)
        {
            _buttons.Clear();
            GuidedControls(panel, _buttons);
            foreach (var b in _buttons)
                if (FindDeep(b.transform, BuildScenePanel.GuideMarker)?.gameObject.activeInHierarchy == true && Press(input, b, cooldown: 1.5f)) return;
            return;
        }
        foreach (var item in panel.buildButtonItems)
            if (IsAlive(item) && item.buttonType == 0 && item.IsAffordable && Press(input, item.GetComponent<Button>(), cooldown: 2f)) return;
        Press(input, panel.homeButton, cooldown: 2f);
    }

    static void GuidedControls(BuildScenePanel panel, List<Button> into)
    {
        foreach (var item in panel.buildButtonItems)
            if (IsAlive(item) && item.GetComponent<Button>() is Button b) into.Add(b);
        into.Add(panel.To_HELL_Button);
        into.Add(panel.To_HEAVEN_Button);
        into.Add(panel.homeButton);
    }

    // ---- the run ----

    static PlayerController? PlayerInScene()
    {
        var p = GameObject.FindObjectOfType<PlayerController>();
        return p != null && p.gameObject.activeInHierarchy ? p : null;
    }

    /// <summary>Something seen on the road ahead: how far along, where across, and how wide a berth it needs.</summary>
    readonly record struct Sighting(float Along, float Across, float Reach, float Value);

    void Play(PlayerController player, Runtime rt)
    {
        var input = rt.Input;
        if (!player.isPlayGame)
        {
            // The first press off the interface starts the run (and puts the role card and the menu away);
            // a press that did not take is let go and tried again.
            if (!_hand.Down)
            {
                if (FreePoint(0.5f) is Vector2 start) { _hand.Press(input, start); _cooldown = 0.4f; }
            }
            else { _hand.Release(input); _cooldown = 0.3f; }
            return;
        }
        if (Watchdog(player, input)) return;

        bool steering = player.playerMoveState == PlayerMoveState.正常路面移动 && player.isLimit && !player.isTurnACorner;
        // At the finish the runner is turned onto its last road: hands still until it is on it.
        bool finishing = !player.isTriggerEnd && !player.isEndEA;
        if (!steering || finishing) return;                                     // jumps, clouds, planks, stairs: hands still

        var follow = player.CM_Vcam1_Follow ?? player.transform;
        var F = Flat(follow.forward);
        var R = Flat(follow.right);
        var p = player.transform.position;
        var origin = player.roadOrigin?.position ?? p;
        float across = Vector3.Dot(p - origin, R);
        float limit = player.isTriggerEnd ? player.limitFloat : 4.5f;
        // The last road has no lane to keep to: its middle is the safe place.
        float aim = aimAcross = player.isTriggerEnd ? Aim(player, p, origin, F, R, across, limit) : 0f;
        if (!player.isTriggerEnd) { _aim = AimKind.LastRoad; _clearOf = false; }
        aim = KeepOnRoad(p, origin, F, R, aim, limit, player.groundLayerMask);

        float err = aim - across;
        float v = MathF.Abs(err) < 0.08f ? 0f : Math.Clamp(err * steerGain, -maxSideSpeed, maxSideSpeed);
        Steer(player, input, v);
    }

    /// <summary>Drags sideways at <paramref name="v"/> units per second; lets go and takes hold again at the edges of the screen.</summary>
    void Steer(PlayerController player, InputState input, float v)
    {
        var rt = Runtime.Require();
        float w = rt.Screen.width;
        // The runner moves mSpeed × 0.1 units per second for every pixel a frame.
        float perPixel = MathF.Max(0.01f, player.playerSpeed.mSpeed * 0.1f);
        float dx = MathF.Round(v / perPixel);
        float minPx = MathF.Ceiling(player.playerSpeed.mSpeed_Min * 10f);
        if (dx != 0f && MathF.Abs(dx) < minPx) dx = MathF.Sign(dx) * minPx;  // under the dead zone nothing moves
        if (!_hand.Down)
        {
            float prefer = dx > 0 ? 0.2f : dx < 0 ? 0.8f : 0.5f;
            if (FreePoint(prefer) is Vector2 at) _hand.Press(input, at);
            return;
        }
        if (dx == 0f) return;
        float x = _hand.At.X + dx;
        if (x < 0.04f * w || x > 0.96f * w) { _hand.Release(input); return; }
        _hand.MoveTo(input, new Vector2(x, _hand.At.Y));
    }

    /// <summary>Where across the road to be: my door at a gate, the plank at a bridge, else the next pickup of my side in reach, clear of the other side's.</summary>
    float Aim(PlayerController player, Vector3 p, Vector3 origin, Vector3 F, Vector3 R, float across, float limit)
    {
        bool angel = AngelSide;
        float speed = MathF.Max(1f, player.playerSpeed.speed);
        _good.Clear();
        _bad.Clear();
        float? gate = null, gateAlong = null, plank = null, plankAlong = null;
        bool jumpAhead = false;

        var centre = p + F * (lookAhead * 0.5f);
        int n = Physics.OverlapSphereNonAlloc(centre, lookAhead * 0.5f + 8f, _seen, Physics.AllLayers, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = _seen[i];
            if (c == null || !IsAlive(c)) continue;
            var go = c.gameObject;
            var at = c.bounds.center;
            float along = Vector3.Dot(at - p, F);
            float off = Vector3.Dot(at - origin, R);
            if (along < -0.5f || along > lookAhead || MathF.Abs(at.Y - p.Y) > 7f || MathF.Abs(off) > limit + 3f) continue;

            var door = go.GetComponent<DoorScript>();
            if (door != null)
            {
                if (door.doorBase == null || door.doorBase.doorID != -1) continue;
                bool good = door.doorData.score >= 0;
                if (good == angel && (gateAlong == null || along < gateAlong)) { gate = Vector3.Dot(door.transform.position - origin, R); gateAlong = along; }
                continue;
            }
            if (go.GetComponent<BridgeScript>() is BridgeScript bridge)
            {
                // A plank is long: what counts is where it begins.
                var e = c.bounds.extents;
                float begins = along - (MathF.Abs(F.X) * e.X + MathF.Abs(F.Z) * e.Z);
                if (begins > -0.5f && (plankAlong == null || begins < plankAlong)) { plank = Vector3.Dot(bridge.transform.position - origin, R); plankAlong = begins; }
                continue;
            }
            if (go.GetComponent<TakeOff>() is TakeOff takeOff)
            {
                if (takeOff.isTrigger && takeOff.moveState == MoveState.Jump && along > 0f) jumpAhead = true;
                continue;
            }
            if (go.GetComponentInParent<DevilRoleController>() is DevilRoleController role)
            {
                float reach = 0.5f + MathF.Max(c.bounds.extents.X, c.bounds.extents.Z);
                bool good = role.roleType == (angel ? RoleType.AngelRole : RoleType.DevilRole);
                // The question mark is a coin toss: not worth a detour, better passed by.
                (good ? _good : _bad).Add(new Sighting(along, off, reach, good ? 2f : -2f));
                continue;
            }
            if (go.layer == Content.TrackLayers.Pool) continue;                          // pools span the road
            int value = go.tag switch { "angel" => 1, "d_angel" => 3, "devil" => -1, "d_devil" => -3, _ => 0 };
            if (value == 0) continue;
            if (!angel) value = -value;
            float r = 0.5f + (c is SphereCollider s ? s.radius * MathF.Max(c.transform.lossyScale.X, 1e-3f) : MathF.Max(c.bounds.extents.X, c.bounds.extents.Z));
            (value > 0 ? _good : _bad).Add(new Sighting(along, off, r, value));
        }

        // A plank or a gate decides alone once it is near enough to need the time to get there:
        // fall off the one, or take the wrong door of the other, and the run is spoilt.
        bool Due(float target, float along) => along <= speed * (MathF.Abs(target - across) / (0.6f * maxSideSpeed) + 0.6f) + 3f;
        _clearOf = false;
        if (plank is float pl && Due(pl, plankAlong!.Value) && (gate == null || plankAlong < gateAlong)) { _aim = AimKind.Plank; return Math.Clamp(pl, -limit, limit); }
        if (gate is float g && Due(g, gateAlong!.Value)) { _aim = AimKind.Door; return Math.Clamp(g, -limit + 0.6f, limit - 0.6f); }
        _aim = AimKind.None;

        float aim = across;
        float bestAlong = float.MaxValue;
        foreach (var s in _good)
        {
            if (s.Along < 0.3f) continue;
            float time = s.Along / speed;
            if (MathF.Abs(s.Across - across) > maxSideSpeed * 0.8f * time + s.Reach * 0.6f) continue;   // out of reach
            if (s.Along < bestAlong) { bestAlong = s.Along; aim = s.Across; _aim = AimKind.Pickup; _aimValue = s.Value; _aimAlong = s.Along; }
        }
        // A soul at exactly 50 cannot jump: before a gap any pickup will do, its own side's first.
        if (bestAlong == float.MaxValue && jumpAhead && player.playerModel.GetFraction == 50)
            foreach (var s in _bad)
            {
                if (s.Along < 0.3f || MathF.Abs(s.Across - across) > maxSideSpeed * 0.8f * (s.Along / speed) + s.Reach * 0.6f) continue;
                if (s.Along < bestAlong) { bestAlong = s.Along; aim = s.Across; _aim = AimKind.AnyBeforeJump; }
            }
        if (_aim == AimKind.AnyBeforeJump) return Math.Clamp(aim, -limit, limit);
        aim = Math.Clamp(aim, -limit, limit);

        // Give the other side's pickups met on the way there a wide berth, nearest first.
        SortByAlong(_bad);
        foreach (var s in _bad)
        {
            if (s.Along < -0.3f || s.Along > 18f) continue;
            if (s.Along > bestAlong + 0.5f) continue;                          // past the pickup: the next aim's worry
            float clear = s.Reach + 0.45f;
            float time = MathF.Max(0f, s.Along) / speed;
            float reachable = maxSideSpeed * 0.8f * time;
            float there = across + Math.Clamp(aim - across, -reachable, reachable);
            if (MathF.Abs(there - s.Across) >= clear) continue;
            float left = s.Across - clear, right = s.Across + clear;
            bool leftOk = left >= -limit, rightOk = right <= limit;
            float pick = leftOk && (!rightOk || MathF.Abs(left - aim) <= MathF.Abs(right - aim)) ? left : rightOk ? right : aim;
            if (MathF.Abs(pick - across) <= reachable + 0.2f || s.Along > 6f) { aim = pick; _clearOf = true; _clearValue = s.Value; _clearAlong = s.Along; }
            break;
        }
        return aim;
    }

    /// <summary>Sorts in place by distance along, keeping the order of equals (the few sightings of a step need no more than insertion).</summary>
    static void SortByAlong(List<Sighting> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var s = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Along > s.Along) { list[j + 1] = list[j]; j--; }
            list[j + 1] = s;
        }
    }

    /// <summary>Steers away from an aim with no road under it a little ahead, while there is road elsewhere.</summary>
    static float KeepOnRoad(Vector3 p, Vector3 origin, Vector3 F, Vector3 R, float aim, float limit, int groundMask)
    {
        bool Ground(float x, float along)
        {
            var at = origin + R * x + F * Vector3.Dot(p - origin, F) + F * along;
            at.Y = p.Y + 2f;
            return Physics.Raycast(at, -Vector3.UnitY, 6f, groundMask, QueryTriggerInteraction.Ignore);
        }
        bool Safe(float x) => Ground(x, 2f) && Ground(x, 6f);
        if (Safe(aim)) return aim;
        // A gap across the whole road is a jump: nothing to steer around.
        float best = aim, bestD = float.MaxValue;
        for (float x = -limit; x <= limit + 1e-3f; x += 0.5f)
            if (Safe(x) && MathF.Abs(x - aim) < bestD) { best = x; bestD = MathF.Abs(x - aim); }
        return bestD == float.MaxValue ? aim : best;
    }

    /// <summary>A person who sees the runner stuck or falling with no end restarts the level (the Space key).</summary>
    bool Watchdog(PlayerController player, InputState input)
    {
        float dt = Time.deltaTime;
        var pos = player.transform.position;
        bool running = player.playerMoveState == PlayerMoveState.正常路面移动;
        _stillFor = running && Vector3.Distance(pos, _lastPos) < 0.02f ? _stillFor + dt : 0f;
        _fallingFor = player.playerMoveState == PlayerMoveState.必然下落 ? _fallingFor + dt : 0f;
        _lastPos = pos;
        if (_stillFor < 8f && _fallingFor < 12f) return false;
        Log.Warning($"Built-in player: the runner is {(_stillFor >= 8f ? "stuck" : "falling with no end")} at {pos}; restarting the level.");
        _hand.Release(input);
        input.QueueKeyDown(KeyCode.Space);
        input.QueueKeyUp(KeyCode.Space);
        _stillFor = _fallingFor = 0f;
        _cooldown = 1f;
        return true;
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l < 1e-5f ? Vector3.UnitZ : v / l;
    }
}
