using Engine;
using Engine.Audio;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// The game's sound director: one object for the whole process that listens to the bus and to
/// the interface's buttons, watches the runner for what has no message (the run starting, a
/// landing, a cloud ride), and keeps the right music going: the heaven and hell loops crossfading
/// with the sky during a run, the calm loop in the menus and build scenes. The stored sound
/// switch ("SetupAudio") mutes it all, read every step so any writer of the key is followed.
/// </summary>
public sealed class GameAudio : Behaviour
{
    public const string AudioKey = "SetupAudio";
    const float MusicLevel = 0.8f;
    const float CrossfadeSeconds = 1.5f;

    static GameAudio? _instance;
    /// <summary>The director of the running game, if it has one.</summary>
    public static GameAudio? instance => EngineObject.IsAlive(_instance) ? _instance : null;

    AudioMixer _mixer = null!;
    bool _saidOutput;
    int _heaven, _hell, _calm;
    bool _sky = true;
    string _scene = "";

    PlayerController? _player;
    PlayerMoveState _lastState;
    bool _lastRunning;
    float _creakTimer, _poolTimer;
    int _quietFrame = -1;
    GameWinsPanel? _win;
    GameOverPanel? _lose;
    GiftBoxPanel? _gift;
    SlotMachinePanel? _slot;
    bool _leverDown;
    readonly bool[] _reelTurning = new bool[8];
    bool _winShown, _loseShown;
    int _needleSegment = -1;
    int _panelSearch;
    int _ticksLeft;
    float _tickTimer;

    /// <summary>Sounds started since boot, in order (the log and tests read it).</summary>
    public readonly List<GameSound> played = new(512); // full size from the start: it never grows mid-run

    [ContentRegistrar(Order = 100)]
    static void Register(Runtime rt)
    {
        SoundBank.Prepare();
        rt.SceneActivated += _ =>
        {
            if (instance != null) return;
            var go = new GameObject("Game Audio");
            EngineObject.DontDestroyOnLoad(go);
            go.AddComponent<GameAudio>();
        };
    }

    [ResetOnBoot] static void ResetForBoot() => _instance = null;

    protected override void Awake()
    {
        _instance = this;
        var rt = Runtime.Require();
        _mixer = rt.Audio;
        rt.Interface.buttonClicked += OnButton;
        rt.SceneActivated += OnScene;
        MsgManager.Add(MsgManagerType.ChangeSky, OnChangeSky);
        MsgManager.Add(MsgManagerType.ShowDamageNumber, OnScoreAward);
        MsgManager.Add(MsgManagerType.DoorTriggerEnter, OnDoor);
        MsgManager.Add(MsgManagerType.TriggerJumpState, _ => Hear(GameSound.Jump));
        MsgManager.Add(MsgManagerType.TriggerAngelSkyState, _ => Hear(GameSound.SkyJump));
        MsgManager.Add(MsgManagerType.TriggerFallState, _ => Hear(GameSound.Fall));
        MsgManager.Add(MsgManagerType.TriggerTurnACorner, _ => Hear(GameSound.Corner, 0.8f));
        MsgManager.Add(MsgManagerType.TriggerEnterBridge, _ => { Hear(GameSound.BridgeCreak); _creakTimer = 0.9f; });
        MsgManager.Add(MsgManagerType.TriggerDevilRole, _ => Meet(GameSound.MeetDevil));
        MsgManager.Add(MsgManagerType.TriggerAngelRole, _ => Meet(GameSound.MeetAngel));
        MsgManager.Add(MsgManagerType.TriggerQuestionRole, _ => Meet(GameSound.MeetQuestion));
        MsgManager.Add(MsgManagerType.ShowGiftBoxPanelType, _ => Hear(GameSound.GiftBox));
        MsgManager.Add(MsgManagerType.TriggerGod, _ => Meet(GameSound.Goddess));
        MsgManager.Add(MsgManagerType.ShowDevilCoin, OnCoins);
        MsgManager.Add(MsgManagerType.CoinCountPlus, _ => { _ticksLeft = 12; _tickTimer = 0f; });
        MsgManager.Add(MsgManagerType.RefreshBuildScene, _ => Hear(GameSound.Purchase));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        if (Runtime.Current is { } rt) { rt.Interface.buttonClicked -= OnButton; rt.SceneActivated -= OnScene; }
    }

    /// <summary>Plays one of the game's sounds (for callers that have no bus message to send).</summary>
    public static void Play(GameSound s, float volume = 1f) => instance?.Hear(s, volume);

    void Hear(GameSound s, float volume = 1f)
    {
        if (played.Count >= 512) played.RemoveRange(0, 256);
        played.Add(s);
        var clips = SoundBank.Ready;
        // A sound asked for while paused would only play, late, on resuming.
        if (clips == null || _mixer.paused) return;
        _mixer.Play(clips[s], volume * LevelOf(s));
    }

    // Measured on the exported files: at these levels an effect's loudest tenth of a second sits
    // about 3 dB over the music's, and the frequent small sounds (pool, ticks) below it.
    static float LevelOf(GameSound s) => s switch
    {
        GameSound.Pool => 0.4f,
        GameSound.CoinTick => 0.6f,
        GameSound.Needle => 0.7f,
        GameSound.SlotReels => 0.9f,
        GameSound.Button => 0.6f,
        GameSound.BridgeCreak => 0.6f,
        _ => 0.6f,
    };

    void Meet(GameSound s)
    {
        _quietFrame = Time.frameCount;
        Hear(s);
    }

    void OnButton(Button _) => Hear(GameSound.Button);

    void OnChangeSky(object? arg)
    {
        if (arg is bool b) _sky = b;
    }

    void OnDoor(object? arg)
    {
        _quietFrame = Time.frameCount;
        var door = (arg as Transform)?.GetComponent<DoorScript>();
        bool good = door == null || door.doorData.score >= 0;
        Hear(good ? GameSound.DoorGood : GameSound.DoorEvil);
    }

    // Wings and pools tell themselves apart only by the award; gates, figures and the goddess
    // post their own message first, in the same step, and are heard there instead.
    void OnScoreAward(object? arg)
    {
        if (arg is not int coin || _quietFrame == Time.frameCount) return;
        bool overPool = EngineObject.IsAlive(_player) && _player!.isPoolSlowDown;
        switch (coin)
        {
            case 1 or -1 when overPool:
                if (_poolTimer <= 0f) { Hear(GameSound.Pool); _poolTimer = 0.25f; }
                break;
            case 1: Hear(GameSound.WingAngel); break;
            case -1: Hear(GameSound.WingDevil); break;
            case 3: Hear(GameSound.WingAngelBig); break;
            case -3: Hear(GameSound.WingDevilBig); break;
        }
    }

    void OnCoins(object? arg)
    {
        // "True|+ 50" is a bonus paid in (slot machine, gift box); a minus is a purchase, heard on its own message.
        if (arg is string s && s.Contains("|+")) Hear(GameSound.SlotPayout);
    }

    protected override void Update()
    {
        var rt = Runtime.Require();
        _mixer.muted = rt.Prefs.GetInt(AudioKey, 1) == 0;
        if (!_saidOutput)
        {
            _saidOutput = true;
            if (!_mixer.hasOutput) Log.Info("No sound device: the game runs silent.");
        }
        float dt = Time.deltaTime;
        if (_poolTimer > 0f) _poolTimer -= dt;
        WatchRunner(dt);
        WatchPanels();
        if (_ticksLeft > 0)
        {
            _tickTimer -= dt;
            if (_tickTimer <= 0f) { Hear(GameSound.CoinTick); _ticksLeft--; _tickTimer = 0.08f; }
        }
        Music(rt.Scenes.ActiveSceneName);
    }

    // A new scene: its runner, if it has one, is watched from its first step.
    void OnScene(Scene _)
    {
        _player = GameObject.FindObjectOfType<PlayerController>();
        _lastRunning = false;
        if (_player != null) _lastState = _player.playerMoveState;
    }

    void WatchRunner(float dt)
    {
        if (!EngineObject.IsAlive(_player)) { _lastRunning = false; return; }
        var p = _player!;
        if (p.isPlayGame && !_lastRunning) Hear(GameSound.RunStart);
        _lastRunning = p.isPlayGame;
        var st = p.playerMoveState;
        if (st != _lastState)
        {
            if (st == PlayerMoveState.正常路面移动 && _lastState is PlayerMoveState.跳过悬崖 or PlayerMoveState.必然下落) Hear(GameSound.Land);
            if (st == PlayerMoveState.行走云朵) Hear(GameSound.Cloud);
            _lastState = st;
        }
        if (st == PlayerMoveState.独木桥)
        {
            _creakTimer -= dt;
            if (_creakTimer <= 0f) { Hear(GameSound.BridgeCreak, 0.7f); _creakTimer = 0.9f; }
        }
    }

    void WatchPanels()
    {
        if ((_win == null || _lose == null || _gift == null || _slot == null) && ++_panelSearch % 30 == 0) FindPanels();
        WatchSlotMachine();
        bool win = EngineObject.IsAlive(_win) && _win!.gameObject.activeInHierarchy;
        bool lose = EngineObject.IsAlive(_lose) && _lose!.gameObject.activeInHierarchy;
        if (win && !_winShown) Hear(GameSound.Win);
        if (lose && !_loseShown) Hear(GameSound.Lose);
        _winShown = win;
        _loseShown = lose;
        // The needle ticks as it passes each fifth of its dial.
        float? needle = win ? _win!.rotateNumber : EngineObject.IsAlive(_gift) && _gift!.gameObject.activeInHierarchy ? _gift.rotateNumber : null;
        if (needle is float a)
        {
            int seg = (int)MathF.Floor(-a / 36f);
            if (_needleSegment >= 0 && seg != _needleSegment) Hear(GameSound.Needle);
            _needleSegment = seg;
        }
        else _needleSegment = -1;
    }

    // The lever is heard as it goes down with the reels starting to spin, and each reel as it stops.
    void WatchSlotMachine()
    {
        if (!EngineObject.IsAlive(_slot) || !_slot!.gameObject.activeInHierarchy) { _leverDown = false; return; }
        if (_slot.isButtonDown && !_leverDown) { Hear(GameSound.SlotLever); Hear(GameSound.SlotReels); }
        _leverDown = _slot.isButtonDown;
        var reels = _slot.rollerItems;
        for (int i = 0; i < reels.Count && i < _reelTurning.Length; i++)
        {
            bool turning = EngineObject.IsAlive(reels[i]) && reels[i].IsTurning;
            if (_reelTurning[i] && !turning) Hear(GameSound.CoinTick, 1.4f);
            _reelTurning[i] = turning;
        }
    }

    // The panels hang under the persistent interface canvas once first opened; looking there by
    // name allocates nothing, so the search can run while the game runs steadily.
    void FindPanels()
    {
        var roots = gameObject.scene?.Roots;
        if (roots == null) return;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].name != "UI_Canvas") continue;
            var canvas = roots[i].transform;
            for (int c = 0; c < canvas.childCount; c++)
            {
                var layerRoot = canvas.GetChild(c);
                if (layerRoot.name != "UIManagerCanvas") continue;
                for (int l = 0; l < layerRoot.childCount; l++)
                {
                    var layer = layerRoot.GetChild(l);
                    for (int k = 0; k < layer.childCount; k++)
                    {
                        var panel = layer.GetChild(k);
                        switch (panel.name)
                        {
                            case nameof(PanelName.GameWinsPanel): _win ??= panel.GetComponent<GameWinsPanel>(); break;
                            case nameof(PanelName.GameOverPanel): _lose ??= panel.GetComponent<GameOverPanel>(); break;
                            case nameof(PanelName.GiftBoxPanel): _gift ??= panel.GetComponent<GiftBoxPanel>(); break;
                            case nameof(PanelName.SlotMachinePanel): _slot ??= panel.GetComponent<SlotMachinePanel>(); break;
                        }
                    }
                }
            }
        }
    }

    void Music(string scene)
    {
        var clips = SoundBank.Ready;
        if (clips == null) return;
        if (scene == SceneLevelManager.LoadingSceneName) return; // keep what plays across the hop
        // The sky's loops play while a runner runs; before the first touch, after the end of a
        // run and in every scene without a runner (menus, build scenes) the calm loop does.
        bool running = EngineObject.IsAlive(_player) && _player!.isPlayGame && !_winShown && !_loseShown;
        if (scene != _scene)
        {
            _scene = scene;
            _sky = true;
        }
        if (running)
        {
            if (_heaven == 0 || !_mixer.IsPlaying(_heaven))
            {
                // Both loops run in step; only their levels change with the sky.
                _mixer.Stop(_heaven); _mixer.Stop(_hell);
                _heaven = _mixer.Play(clips[GameSound.MusicHeaven], 0f, loop: true, AudioGroup.Music);
                _hell = _mixer.Play(clips[GameSound.MusicHell], 0f, loop: true, AudioGroup.Music);
            }
            Level(_heaven, _sky ? MusicLevel : 0f);
            Level(_hell, _sky ? 0f : MusicLevel);
            Level(_calm, 0f);
        }
        else
        {
            if (_calm == 0 || !_mixer.IsPlaying(_calm)) _calm = _mixer.Play(clips[GameSound.MusicCalm], 0f, loop: true, AudioGroup.Music);
            Level(_calm, MusicLevel * 0.85f);
            Level(_heaven, 0f);
            Level(_hell, 0f);
        }
    }

    readonly Dictionary<int, float> _aim = new();

    void Level(int voice, float target)
    {
        if (voice == 0) return;
        if (_aim.TryGetValue(voice, out var t) && t == target) return;
        _aim[voice] = target;
        _mixer.SetVolume(voice, target, CrossfadeSeconds);
    }

    /// <summary>The music voice playing loudest (tests, overlay): heaven, hell, calm or none.</summary>
    public GameSound? Loudest
    {
        get
        {
            float h = _mixer.VolumeOf(_heaven), d = _mixer.VolumeOf(_hell), c = _mixer.VolumeOf(_calm);
            if (h <= 0 && d <= 0 && c <= 0) return null;
            return h >= d && h >= c ? GameSound.MusicHeaven : d >= c ? GameSound.MusicHell : GameSound.MusicCalm;
        }
    }
}
