/*
 * Drives the runner frame by frame and wires it to the message bus and the score. Awake makes the
 * callbacks, subscribes them and fetches the models; Start then builds the character model from
 * the chosen role and warms up its effects, so it depends on what Awake stored. After StartRun,
 * Update reads the drag, lets playerMoveState pick one mover, and then applies corner, fall, lane
 * and pool checks to the new position. Score changes go out through PlayerModel.SetFraction and
 * come back as a RefreshFraction message, which updates wings, aura and run style. LateUpdate
 * moves the camera point once the movement is done.
 */
using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// The character: runs by itself, is steered sideways by dragging, keeps to its lane, slows over
/// pools, collects wing pickups and follows its movement states. Corners, jumps, clouds, falls,
/// the bridge and the staircase are in the Movement part; status, wings and the end of a run in
/// the Status part; gates and roaming characters in the Choices part.
/// </summary>
public partial class PlayerController : Behaviour
{
    public PlayerModel playerModel = null!;
    public MoveState moveState = MoveState.Ground;
    /// <summary>
    /// Selects the mover that Update runs. It is separate from moveState, which UpdateRoleStatus
    /// uses to judge whether the score still fits the air phase. GetPao changes the run animation
    /// only in 正常路面移动, so code entering that state sets it before calling GetPao.
    /// </summary>
    public PlayerMoveState playerMoveState = PlayerMoveState.等待;
    public Animator? ani;
    public bool isARun;
    public bool isEndInputStop;
    public CharacterController movement = null!;
    public Transform? cameraFollowPoint;
    public Transform? roadOrigin;
    public PlayerSpeed playerSpeed = new();
    /// <summary>
    /// Downward acceleration in units per second squared. UpdateRoleStatus multiplies it by 1.2 on
    /// each call made while moveState is Fall, so it is not constant over a run.
    /// </summary>
    public float gravity = 50f;
    public Transform? mistTransform;
    public GameObject? damageT, damageE;
    /// <summary>
    /// Velocity in units per second, kept between frames. On the road its horizontal part is
    /// renewed only while grounded, and Y keeps gathering gravity in the air.
    /// </summary>
    public Vector3 moveDirection;
    public Vector3 previousPosition;
    /// <summary>
    /// Drag since the previous frame, in pixels, as old X minus new X. A drag to the right is
    /// therefore negative, and RoadMove and SidewaysInput flip the sign back.
    /// </summary>
    public float H_Control;
    public bool isPlayGame;
    public float limitFloat = 4.5f;
    /// <summary>
    /// Governs two things: the lane clamp in LaneLimitAndMist, and whether a drag steers at all in
    /// ReadDragInput.
    /// </summary>
    public bool isLimit = true;
    /// <summary>
    /// True when the lane's width lies along world X, false when it lies along world Z. The clamp
    /// works on one world axis, so this must match the road's heading.
    /// </summary>
    public bool isFront = true;
    public GameDataModel gameData = null!;
    public IMoveCloudSource? mainGameSceneScript;
    public Transform? playerTrans;
    public bool isPlayerRotate;
    public LayerMask groundLayerMask;
    public Vector3 playerForwardPosition;
    public Vector3 lookAtForwardPosition;
    public Vector3 endEA;
    /// <summary>
    /// While true, Update overwrites the heading with endEA after the mover has run.
    /// TerminalPointStop clears it before its turn-round tween, which would otherwise be undone
    /// each frame.
    /// </summary>
    public bool isEndEA;
    public bool isTriggerEnd = true;
    public bool isTurnACorner;
    public Vector3 playerMoveRotation;
    public float flagSpeed;
    public Vector3 move_OriginPoint, move_EndPoint;
    public float jumpTime;
    public bool is暴食, is色欲, is贪念;
    public float downSpeed = 5f;
    public GameObject? CM_Vcam1, CM_Vcam2, CM_Vcam3, CM_Vcam4;
    public Transform? CM_Vcam1_Follow;
    public Vector3 upStairsPosition, downStairsPosition, endPosition;
    public bool isMakeMisstep;
    public LayerMask poolLM;
    /// <summary>
    /// Seconds gathered over a pool since the last score tick; PoolProbe sets it back to zero as
    /// soon as the ray finds no pool.
    /// </summary>
    public float poolCD;
    public bool isPoolSlowDown;
    public Transform? lightT;
    public bool isCameraMove = true;
    public ParticleSystem? angelFX, devilFX;
    public ParticleSystem? angelFX_Up, devilFX_Up;
    public List<PlayerWingObject> angelWingObject = new();
    public List<PlayerWingObject> devilWingObject = new();
    public List<MeshRenderer> playerMtr = new();
    public bool isTriggerDownMove;
    public float downMoveCD;

    // The handlers as bus callbacks, made once so that removing them finds the same ones.
    CallBack? _onRefreshFraction, _onTurn, _onJump, _onSky, _onFall, _onDoorEnter, _onDoorExit,
        _onEnterBridge, _onExitBridge, _onDamage, _onDevil, _onAngel, _onQuestion, _onSky2,
        _onLock, _onGiftType, _onGiftGone, _onSetMove, _onTextScale;

    /// <summary>
    /// Forward reference for the model's lean. The sideways part reaches at most 1 against this
    /// 1.8, so the lean tops out at atan(1 / 1.8), about 29 degrees; a larger Z makes the lean
    /// gentler.
    /// </summary>
    static readonly Vector3 LeanBase = new(0, 0, 1.8f);

    protected override void Awake()
    {
        _onRefreshFraction = RefreshFraction;
        _onTurn = TriggerTurnACorner;
        _onJump = TriggerJumpState;
        _onSky = TriggerAngelSkyState;
        _onFall = TriggerFallState;
        _onDoorEnter = DoorTriggerEnter;
        _onDoorExit = DoorTriggerExit;
        _onEnterBridge = TriggerEnterBridge;
        _onExitBridge = TriggerExitBridge;
        _onDamage = ShowDamageNumber;
        _onDevil = TriggerDevilRole;
        _onAngel = TriggerAngelRole;
        _onQuestion = TriggerQuestionRole;
        _onSky2 = ChangeSky;
        _onLock = LockRefreshScore;
        _onGiftType = ShowGiftBoxPanelType;
        _onGiftGone = DestroyGiftBox;
        _onSetMove = SetPlayerMove;
        _onTextScale = TextScale;
        // The delayed steps' callbacks too, while the level loads: made at the first jump or
        // gate they would be garbage in the middle of the run.
        _kissWalk = KissWalk;
        _kissTurn = KissTurn;
        _spawnHearts = SpawnHearts;
        _kissEnd = KissEnd;
        _cameraBack = CameraBack;
        _endSloth = EndSloth;
        _endReact = EndReact;
        _stumble = Stumble;
        _startFalling = StartFalling;
        _leap = Leap;
        _flyPose = FlyPose;
        _downMoveOn = DownMoveOn;
        _landed = Landed;
        _stepMove = StepMove;
        _stairsGiveWay = StairsGiveWay;
        _standOnStairs = StandOnStairs;
        _endFlash = EndFlash;
        _endRotate = EndRotate;
        _ascend = Ascend;
        _sink = Sink;
        _openWins = OpenGameWinsPanel;
        // Subscribing comes after the assignments above because Subscribe passes the fields on as
        // non-null. A new message needs its field, its assignment in Awake and its line in
        // Subscribe.
        Subscribe(true);
        playerModel = ModelManager.GetModel<PlayerModel>();
        gameData = ModelManager.GetModel<GameDataModel>();
    }

    /// <summary>
    /// The bus is static and its callbacks point at this object, so they are taken off here;
    /// otherwise a reloaded scene's messages would still reach the destroyed runner.
    /// </summary>
    protected override void OnDestroy() => Subscribe(false);

    /// <summary>
    /// One list serves both adding and removing, so the two cannot drift apart when a message is
    /// added.
    /// </summary>
    void Subscribe(bool add)
    {
        Bus(add, MsgManagerType.RefreshFraction, _onRefreshFraction!);
        Bus(add, MsgManagerType.TriggerTurnACorner, _onTurn!);
        Bus(add, MsgManagerType.TriggerJumpState, _onJump!);
        Bus(add, MsgManagerType.TriggerAngelSkyState, _onSky!);
        Bus(add, MsgManagerType.TriggerFallState, _onFall!);
        Bus(add, MsgManagerType.DoorTriggerEnter, _onDoorEnter!);
        Bus(add, MsgManagerType.DoorTriggerExit, _onDoorExit!);
        Bus(add, MsgManagerType.TriggerEnterBridge, _onEnterBridge!);
        Bus(add, MsgManagerType.TriggerDownBridge, _onExitBridge!);
        Bus(add, MsgManagerType.ShowDamageNumber, _onDamage!);
        Bus(add, MsgManagerType.TriggerDevilRole, _onDevil!);
        Bus(add, MsgManagerType.TriggerAngelRole, _onAngel!);
        Bus(add, MsgManagerType.TriggerQuestionRole, _onQuestion!);
        Bus(add, MsgManagerType.ChangeSky, _onSky2!);
        Bus(add, MsgManagerType.LockRefreshScore, _onLock!);
        Bus(add, MsgManagerType.ShowGiftBoxPanelType, _onGiftType!);
        Bus(add, MsgManagerType.DestroyGiftBox, _onGiftGone!);
        Bus(add, MsgManagerType.SetPlayerMove, _onSetMove!);
        Bus(add, MsgManagerType.TextScale, _onTextScale!);
    }

    static void Bus(bool add, MsgManagerType key, CallBack cb)
    {
        if (add) MsgManager.Add(key, cb); else MsgManager.Remove(key, cb);
    }

    protected override void Start()
    {
        flagSpeed = playerSpeed.speed;
        mainGameSceneScript = FindMoveCloudSource();
        // The effects are switched off before InitPlayer, because its RefreshFraction may switch
        // some on for the starting score. The other way round, a role starting at 100 would lose
        // its aura.
        if (angelFX != null) angelFX.gameObject.SetActive(false);
        if (devilFX != null) devilFX.gameObject.SetActive(false);
        if (angelFX_Up != null) angelFX_Up.gameObject.SetActive(false);
        if (devilFX_Up != null) devilFX_Up.gameObject.SetActive(false);
        InitPlayer();
        // Score ticks in a pool show ten numbers a second, each living a little over one.
        if (damageT != null) FloatingNumber.Prewarm(damageT, 16);
        if (damageE != null) FloatingNumber.Prewarm(damageE, 16);
        // A gate's props burst as they reach the runner: a bad choice sends all of a gate's props.
        foreach (var (name, copies) in GateBursts)
            if (ResourcesManager.Load<GameObject>(ResourcesType.FX, name) is { } fx) EffectPool.Prewarm(fx, copies);
        // The finish door stop's beam or black hole, placed now rather than built as the run ends.
        foreach (var name in FinishStopEffects)
            if (ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, name) is { } fx) EffectPool.Prewarm(fx, 1);
        playerSpeed = PlayerSpeed._this;
        // The cameras that follow the runner never sink into the ground it runs on.
        var brain = Camera.main?.GetComponent<CameraBrain>();
        // Only a brain with an empty obstacle mask is set up, so a mask chosen elsewhere is kept.
        // FrameDoorStop later adds its own layer to this mask with OR.
        if (brain != null && brain.obstacleLayers.value == 0)
        {
            brain.obstacleLayers = groundLayerMask;
            // Over a staircase it rises rather than closing in on the character's back.
            brain.obstacleMaxLift = 60f;
            brain.obstacleLiftMargin = 12f;
        }
    }

    static IMoveCloudSource? FindMoveCloudSource()
    {
        var all = GameObject.FindObjectsOfType<IMoveCloudSource>();
        return all.Length > 0 ? all[0] : null;
    }

    void InitPlayer()
    {
        var role = gameData.playerRoleModel.GetRoleDtat;
        var template = ResourcesManager.Load<GameObject>(ResourcesType.Roles, "player" + role._ID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Without a template the method stops here: ani and playerTrans stay null, and the
        // starting score is not set. That is why other methods test both before use.
        if (template == null)
        {
            Log.Error($"Role model 'Roles/player{role._ID}' is missing.");
            return;
        }
        var model = Instantiate(template, transform);
        playerTrans = model.transform;
        playerTrans.localPosition = Vector3.Zero;
        playerTrans.localEulerAngles = Vector3.Zero;
        playerTrans.localScale = new Vector3(2.8f);
        model.name = "Player Game Object";
        ani = model.GetComponent<Animator>();

        // The order of the names is the order of the band indices. A score of 80 gives angelIndex
        // 1, so ShowPieces shows pieces 0 and 1 and hides piece 2.
        foreach (var n in AngelPieceNames) AddPiece(angelWingObject, n);
        foreach (var n in DevilPieceNames) AddPiece(devilWingObject, n);

        // Our models are built from many solids: every renderer under a direct child flashes.
        for (int i = 0; i < playerTrans.childCount; i++)
            foreach (var r in playerTrans.GetChild(i).gameObject.GetComponentsInChildren<MeshRenderer>(true))
                playerMtr.Add(r);
        // FlashMaterials returns its cached list when there is one, so the cache is dropped to
        // make it gather the materials of the renderers just added.
        _flashMats = null;
        FlashMaterials();

        // InitFraction posts no message, so RefreshFraction is called by hand to dress the
        // character for the starting score. It needs the pieces, the animator and the flash
        // materials, hence its place after them.
        playerModel.InitFraction = role.startNumber;
        RefreshFraction(null);
        playerModel.LittleAngelWings = 1;
        playerModel.LittleDevilWings = -1;
    }

    static readonly (string name, int copies)[] GateBursts = { ("Eat_FX", 4), ("Money_FX", 4), ("Heart_FX", 1) };
    /// <summary>The effects a gate sends flying (the loading scene builds them ahead).</summary>
    internal static IEnumerable<string> GateBurstNames => GateBursts.Select(b => b.name);

    /// <summary>
    /// These must match the names of the model's child objects exactly, since AddPiece finds them
    /// by name. Reordering them changes which piece appears at which score.
    /// </summary>
    static readonly string[] AngelPieceNames = { "天使翅膀上", "天使翅膀下", "天使环" };
    static readonly string[] DevilPieceNames = { "恶魔翅膀", "恶魔尾巴", "角" };

    void AddPiece(List<PlayerWingObject> list, string pieceName)
    {
        var t = playerTrans!.Find(pieceName);
        if (t == null)
        {
            Log.Error($"Character model '{playerTrans.name}' has no piece '{pieceName}'.");
            return;
        }
        var w = new PlayerWingObject(t.gameObject);
        // Pieces start hidden because ShowPieces skips those already active; a piece left on would
        // appear without its burst and flash.
        w.SetActive(false, false);
        list.Add(w);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (!isPlayGame && FirstTouchHeld()) StartRun();

        if (Input.GetKeyDown(KeyCode.Space))
        {
            var rt = Runtime.Require();
            rt.Scenes.LoadScene(rt.Scenes.ActiveSceneName);
        }

        // Input is read before the mover so a drag acts in the same frame. The checks after the
        // switch work on the position the mover has just produced.
        ReadDragInput();

        switch (playerMoveState)
        {
            case PlayerMoveState.等待: movement.Move(Vector3.Zero); break;
            case PlayerMoveState.正常路面移动: RoadMove(dt); break;
            case PlayerMoveState.跳过悬崖: 跳过悬崖(); break;
            case PlayerMoveState.行走云朵: 行走云朵(); break;
            case PlayerMoveState.上升云朵: break;
            case PlayerMoveState.必然下落: 必然下落(); break;
            case PlayerMoveState.独木桥: 独木桥(); break;
            case PlayerMoveState.上楼: 上楼(); break;
            case PlayerMoveState.下楼: 下楼(); break;
            case PlayerMoveState.楼梯踩空: 楼梯踩空(); break;
        }

        if (isEndEA)
        {
            transform.eulerAngles = endEA;
            if (CM_Vcam1_Follow != null) CM_Vcam1_Follow.eulerAngles = endEA;
        }

        TurnACornerUpdate();
        ChuFaXiaLuo();
        FallOutCheck();
        LaneLimitAndMist();
        PoolProbe(dt);

        if (CM_Vcam1_Follow != null)
        {
            var old = CM_Vcam1_Follow.position;
            // Closes a share of the gap rather than all of it: at 1/60 s that is 10/60, about 17
            // percent. The clamp keeps a frame longer than 0.1 s from overshooting the runner.
            CM_Vcam1_Follow.position = old + (transform.position - old) * Mathf.Clamp01(10f * dt);
        }
    }

    protected override void LateUpdate()
    {
        if (cameraFollowPoint == null) return;
        var old = cameraFollowPoint.position;
        // Runs after Update so it follows this frame's position. The share grows with the running
        // speed, so on a steady straight run the point trails by just under one unit whether the
        // speed is 10 or 20.
        cameraFollowPoint.position = old + (transform.position - old) * Mathf.Clamp01(Time.deltaTime * playerSpeed.speed);
        if (isCameraMove)
        {
            var rot = transform.rotation;
            cameraFollowPoint.rotation = rot;
            if (lightT != null) lightT.rotation = rot;
        }
    }

    /// <summary>The run starts: once per scene load, at the first touch off the interface.</summary>
    internal void StartRun()
    {
        if (isPlayGame) return;
        isPlayGame = true;
        RunLog.RunStarted();
        // Set before GetPao, which returns at once in any other state and would leave the idle
        // pose playing.
        playerMoveState = PlayerMoveState.正常路面移动;
        GetPao(false);
        if (CM_Vcam3 != null) CM_Vcam3.SetActive(false);
    }

    static bool IsFirstTouchOverInterface() => ManagementTool.IsPointerOverGameObject();

    void ReadDragInput()
    {
        var p = Input.mousePosition;
        var pointer = new Vector3(p.X, p.Y, 0);
        if (Input.GetMouseButtonDown(0))
        {
            // A press only records where the drag begins. Measuring from the last release instead
            // would throw the runner sideways by the distance between the two touches.
            previousPosition = pointer;
            H_Control = 0;
        }
        else if (Input.GetMouseButton(0) && !(isEndInputStop && isTurnACorner))
        {
            if (isLimit)
            {
                H_Control = previousPosition.X - pointer.X;
                previousPosition = pointer;
            }
            else
            {
                // The pointer is still tracked while steering is off, so when isLimit returns the
                // first difference covers one frame and not the whole distance dragged meanwhile.
                previousPosition = pointer;
                H_Control = 0;
            }
        }
        if (Input.GetMouseButtonUp(0)) H_Control = 0;
        ReadKeyboardSteer();
    }

    void RoadMove(float dt)
    {
        float H = H_Control;
        float e = Mathf.Clamp(-0.05f * H, -1f, 1f);
        float l = 10f * e;
        // Rate at which the lean nears its target. No drag returns upright at 5 and a tiny one
        // uses 4; otherwise the rate grows with the drag. For 10 pixels to the right, H is -10, e
        // is 0.5 and k is 5, so a 1/60 s frame covers about 8 percent of the gap.
        float k = l == 0f ? 5f : MathF.Abs(l) < 0.5f ? 4f : MathF.Abs(l);
        lookAtForwardPosition = Vector3.Lerp(lookAtForwardPosition, new Vector3(e, 0, 0), Mathf.Clamp01(k * dt));
        if (playerTrans != null)
        {
            float angle = V3.Angle(LeanBase, LeanBase + lookAtForwardPosition);
            // The angle between two vectors carries no direction, so the side is taken from the
            // sign of X. The lean turns only the model and leaves the controller's own heading
            // alone.
            if (lookAtForwardPosition.X < 0) angle = -angle;
            playerTrans.localEulerAngles = new Vector3(0, angle, 0);
        }

        float t = SidewaysInput(H, out float m);
        var follow = CM_Vcam1_Follow ?? transform;
        var F = follow.forward;
        var R = follow.right;
        float s = playerSpeed.speed;
        // Forward speed and sideways input follow the camera follower's axes, or the runner's own
        // if there is none. Y is zero so that a tilted follower adds no climb.
        playerForwardPosition = new Vector3(F.X * s + m * t * R.X, 0, F.Z * s + m * t * R.Z);
        // In the air the horizontal velocity of the last grounded frame is kept, so dragging does
        // not bend a fall. On the ground this also resets Y, and the gravity below then presses
        // the runner down by only one frame's worth.
        if (movement.isGrounded) moveDirection = playerForwardPosition;
        moveDirection.Y -= gravity * dt;
        movement.Move(moveDirection * dt);
    }

    /// <summary>The sideways input from a drag: dead zone, boost band and clamp; <paramref name="m"/> is its multiplier.</summary>
    internal float SidewaysInput(float H, out float m)
    {
        float t = -0.1f * H;
        m = playerSpeed.mSpeed;
        if (t != 0f)
        {
            // Sizes below mSpeed_Min count as no input. Those above 15 but below mSpeed_Max keep
            // their value and get a multiplier 2 higher; the rest are clamped and use the plain
            // one. A drag of 200 pixels in a frame gives 20, which is boosted only if mSpeed_Max
            // is above 20.
            float a = MathF.Abs(t);
            if (a < playerSpeed.mSpeed_Min) t = 0f;
            else if (a > 15f && a < playerSpeed.mSpeed_Max) m = playerSpeed.mSpeed + 2f;
            else t = Mathf.Clamp(t, -playerSpeed.mSpeed_Max, playerSpeed.mSpeed_Max);
        }
        return t;
    }

    void LaneLimitAndMist()
    {
        // The clamp rests while isLimit is off, after SetRoadOrigin has cleared isTriggerEnd, or
        // with no road origin. With an origin at X 10 and a limit of 4.5, the runner is held
        // between 5.5 and 14.5.
        if (isLimit && isTriggerEnd && roadOrigin != null)
        {
            var p = transform.position;
            var o = roadOrigin.position;
            if (isFront) p.X = Mathf.Clamp(p.X, o.X - limitFloat, o.X + limitFloat);
            else p.Z = Mathf.Clamp(p.Z, o.Z - limitFloat, o.Z + limitFloat);
            if (p != transform.position) transform.position = p;
        }
        if (mistTransform != null) mistTransform.position = transform.position + new Vector3(0, -3, 0);
    }

    void PoolProbe(float dt)
    {
        // The ray reaches 15 units down, so a runner passing above a pool within that distance is
        // still slowed and scored.
        if (!Physics.Raycast(transform.position, -transform.up, out var hit, 15f, poolLM, QueryTriggerInteraction.Ignore))
        {
            poolCD = 0;
            if (isPoolSlowDown)
            {
                // Undoes the division made on entry; isPoolSlowDown pairs the two so each happens
                // once per pool. Scaling, rather than restoring a saved speed, keeps changes made
                // to the speed in between: 12 becomes 10, then 12 again.
                playerSpeed.speed *= 1.2f;
                isPoolSlowDown = false;
            }
            return;
        }
        poolCD += dt;
        if (!isPoolSlowDown)
        {
            playerSpeed.speed /= 1.2f;
            isPoolSlowDown = true;
        }
        // Float steps of 1/60 s: allow for their rounding so six of them make a tick.
        if (poolCD >= 0.1f - 1e-5f)
        {
            // The timer restarts from zero and drops any surplus, so one long frame gives one tick
            // and not several.
            poolCD = 0;
            var go = hit.gameObject!;
            if (go.CompareTag("angel")) playerModel.SetFraction(PlayerModel.FractionType.PoolNumber, playerModel.PoolNumber, playerModel.PoolNumber);
            else if (go.CompareTag("devil")) playerModel.SetFraction(PlayerModel.FractionType.PoolNumber, -playerModel.PoolNumber, -playerModel.PoolNumber);
            Haptic(HapticTypes.LightImpact);
        }
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag("GameOver")) FallOut();
        if (go.CompareTag("angel")) Pickup(go, PlayerModel.FractionType.LittleAngelWings, playerModel.LittleAngelWings);
        if (go.CompareTag("d_angel")) Pickup(go, PlayerModel.FractionType.BigAngelWings, playerModel.BigAngelWings);
        if (go.CompareTag("devil")) Pickup(go, PlayerModel.FractionType.LittleDevilWings, playerModel.LittleDevilWings);
        if (go.CompareTag("d_devil")) Pickup(go, PlayerModel.FractionType.BigDevilWings, playerModel.BigDevilWings);
    }

    void Pickup(GameObject go, PlayerModel.FractionType kind, int amount)
    {
        // The listeners run inside this call, so wings, score and sky are updated before the
        // pickup is destroyed. The amount carries its own sign: devil pickups hold negative
        // numbers.
        playerModel.SetFraction(kind, amount, amount);
        Destroy(go);
        Haptic(HapticTypes.LightImpact);
    }

    static void Haptic(HapticTypes kind) => VibrateClassScript.instance?.Haptic(kind);

    /// <summary>Picks the run animation for the score; with <paramref name="flag"/> only when the style must change.</summary>
    public void GetPao(bool flag)
    {
        if (playerMoveState != PlayerMoveState.正常路面移动 || isPlayerRotate) return;
        int score = playerModel.GetFraction;
        // With the flag set, a style that already fits is left playing; otherwise each score
        // change would restart the animation. Going from 50 to 47 does nothing, while 45 to 44
        // switches to B跑.
        if (flag && ((isARun && score > 44) || (!isARun && score < 45))) return;
        if (score >= 45)
        {
            isARun = true;
            ani?.CrossFadeInFixedTime("A跑", 0.2f);
        }
        else
        {
            isARun = false;
            ani?.CrossFadeInFixedTime("B跑", 0.2f);
        }
    }

    // ---- movement control from other pieces ----

    void SetPlayerMove(object? obj)
    {
        if (obj is true)
        {
            playerMoveState = PlayerMoveState.正常路面移动;
            GetPao(false);
        }
        else
        {
            ani?.CrossFadeInFixedTime("A等待1", 0.2f);
            playerMoveState = PlayerMoveState.等待;
        }
    }

    void LockRefreshScore(object? obj)
    {
        if (obj is true)
        {
            // Here GetPao comes before the wait state, because afterwards it would do nothing. The
            // runner stands still with its run animation playing, unlike SetPlayerMove, which
            // changes to A等待1.
            GetPao(false);
            playerMoveState = PlayerMoveState.等待;
        }
        else
        {
            playerMoveState = PlayerMoveState.正常路面移动;
            GetPao(false);
        }
    }

    void ShowGiftBoxPanelType(object? obj)
    {
        ani?.CrossFadeInFixedTime("A等待1", 0.2f);
        playerMoveState = PlayerMoveState.等待;
    }

    void DestroyGiftBox(object? obj)
    {
        playerMoveState = PlayerMoveState.正常路面移动;
        GetPao(false);
    }

    public void PlayerStopMove() => playerMoveState = PlayerMoveState.等待;

    public void PlayerPlayMove()
    {
        // From here on a held drag is ignored while isTurnACorner is true; see the condition in
        // ReadDragInput.
        isEndInputStop = true;
        playerMoveState = PlayerMoveState.正常路面移动;
    }

    public void SetRoadOrigin(Transform roadOrigin, Vector3 eulerAngles)
    {
        // Hands the runner over to the final stretch: Update now holds its heading at eulerAngles,
        // and clearing isTriggerEnd stops the lane clamp from pulling it towards the new origin.
        this.roadOrigin = roadOrigin;
        endEA = eulerAngles;
        isEndEA = true;
        isTriggerEnd = false;
    }
}

/// <summary>Something in the play scene that knows the level's moving-cloud effects (the level builder).</summary>
public interface IMoveCloudSource
{
    IReadOnlyList<ParticleSystem> MoveClouds { get; }
}
