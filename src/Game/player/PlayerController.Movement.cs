using System.Numerics;
using Engine;

namespace AfterlifeRun;

// Corners, jumps, clouds, falls, the bridge, the finishing staircase and the four cameras.
public partial class PlayerController
{
    /// <summary>Fastest fall, units per second: half a unit per step, so the one-unit and half-unit
    /// ground probes meet the ground even where nothing solid stops the character.</summary>
    public const float MaxFallSpeed = 30f;

    /// <summary>Degrees per second of a corner turn.</summary>
    const float TurnRate = 250f;

    /// <summary>Vertical camera on (rising and falling) or back to the run camera.</summary>
    public void shangshengYun(bool isUp)
    {
        if (CM_Vcam1 != null) CM_Vcam1.SetActive(!isUp);
        if (CM_Vcam4 != null) CM_Vcam4.SetActive(isUp);
    }

    // ---- corners ----

    void TriggerTurnACorner(object? obj)
    {
        if (obj is not TurnACorner piece) return;
        isLimit = false;
        isFront = !isFront;
        var e = transform.eulerAngles;
        e.Y += piece.turningDirection == TurningDirection.Left ? -90f : 90f;
        playerMoveRotation = e;
        isTurnACorner = true;
        roadOrigin = piece.nextRoadOrigin;
    }

    public void TurnACornerUpdate()
    {
        if (!isTurnACorner) return;
        float step = TurnRate * Time.deltaTime;
        var e = transform.eulerAngles;
        e.Y = MoveTowardsAngle(e.Y, playerMoveRotation.Y, step);
        transform.eulerAngles = e;
        if (CM_Vcam1_Follow != null)
        {
            var f = CM_Vcam1_Follow.eulerAngles;
            f.Y = MoveTowardsAngle(f.Y, playerMoveRotation.Y, step);
            CM_Vcam1_Follow.eulerAngles = f;
        }
        if (MathF.Abs(Mathf.DeltaAngle(e.Y, playerMoveRotation.Y)) < 1e-3f)
        {
            playerSpeed.speed = flagSpeed;
            isLimit = true;
            isTurnACorner = false;
        }
    }

    /// <summary>Moves an angle toward a target by at most <paramref name="maxDelta"/> degrees the shorter way round.</summary>
    static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = Mathf.DeltaAngle(current, target);
        if (MathF.Abs(d) <= maxDelta) return target;
        return current + MathF.Sign(d) * maxDelta;
    }

    /// <summary>The finish area takes over: speed back, steering on, the lane limit off for good, any turn stops where it is.</summary>
    public void SetTurnACorner()
    {
        playerSpeed.speed = flagSpeed;
        isLimit = true;
        isTriggerEnd = false;
        isTurnACorner = false;
        isEndInputStop = true;
    }

    // ---- jumps and sky pieces ----

    void JumpTargets(TakeOff piece)
    {
        moveState = piece.moveState;
        var pp = piece.transform.position;
        var pf = piece.transform.forward;
        if (Physics.Raycast(pp, -pf, out var hit, float.PositiveInfinity, groundLayerMask, QueryTriggerInteraction.Ignore))
            move_EndPoint = hit.point - pf;
        else
            move_EndPoint = pp - 10f * pf;
        var me = transform.position;
        move_EndPoint.Y = me.Y;
        move_OriginPoint = new Vector3(pp.X, me.Y, pp.Z);
        jumpTime = Vector3.Distance(move_EndPoint, pp) / playerSpeed.speed;
    }

    void TriggerJumpState(object? obj)
    {
        if (obj is not TakeOff piece) return;
        JumpTargets(piece);
        ani?.CrossFadeInFixedTime("A跳起", 0.1f);
        if (playerModel.GetFraction == 50)
        {
            // A neutral soul cannot jump: it stumbles over the edge.
            MsgManager.Invoke(MsgManagerType.DestroyCollider, null);
            Tween.NewSequence()
                .AppendCallback(_stumble!)
                .AppendInterval(0.3f)
                .AppendCallback(_startFalling!);
        }
        else
        {
            Tween.NewSequence()
                .AppendCallback(_leap!)
                .AppendInterval(0.3f)
                .AppendCallback(_flyPose!);
        }
    }

    // The delayed steps of jumps, falls and the finish, made once: a closure or a method group
    // handed to a sequence is a new delegate at every jump and fall.
    Action? _stumble, _startFalling, _leap, _flyPose, _downMoveOn, _landed, _standOnStairs, _stepMove, _stairsGiveWay;

    void Stumble() => transform.TweenMove(transform.position + 1.5f * transform.forward + new Vector3(0, 2, 0), 0.2f);
    void Leap() => playerMoveState = PlayerMoveState.跳过悬崖;
    void FlyPose() => ani?.CrossFadeInFixedTime("A飞", 0.25f);
    void DownMoveOn() => IsTriggerDownMove = true;

    void TriggerAngelSkyState(object? obj)
    {
        if (obj is not TakeOff piece) return;
        JumpTargets(piece);
        if (playerModel.GetFraction >= 50)
        {
            playerMoveState = PlayerMoveState.行走云朵;
            return;
        }
        transform.TweenMove(transform.position + 1.5f * transform.forward, 0.2f);
        Tween.After(0.3f, _downMoveOn!);
    }

    /// <summary>Progress of a jump or cloud walk along the run axis.</summary>
    public float JumpPercentage()
    {
        var p = transform.position;
        if (isFront) return MathF.Abs(p.Z - move_OriginPoint.Z) / MathF.Abs(move_EndPoint.Z - move_OriginPoint.Z);
        return MathF.Abs(p.X - move_OriginPoint.X) / MathF.Abs(move_EndPoint.X - move_OriginPoint.X);
    }

    void 跳过悬崖()
    {
        float D = jumpTime * playerSpeed.speed;
        transform.Translate(0, 0, 0.025f * D, Space.Self);
        if (JumpPercentage() < 0.5f) transform.Translate(0, 0.008f * D, 0, Space.Self);
        else
        {
            transform.Translate(0, -0.01f * D, 0, Space.Self);
            var p = transform.position;
            if (p.Y < move_OriginPoint.Y) { p.Y = move_OriginPoint.Y; transform.position = p; }
        }
        if (JumpPercentage() >= 0.9f)
        {
            ani?.CrossFadeInFixedTime("A落地", 0.05f);
            moveState = MoveState.Ground;
            playerMoveState = PlayerMoveState.正常路面移动;
        }
        transform.Translate(-0.01f * H_Control, 0, 0, Space.Self);
    }

    void 行走云朵()
    {
        if (JumpPercentage() >= 0.9f)
        {
            moveState = MoveState.Ground;
            playerMoveState = PlayerMoveState.正常路面移动;
        }
        moveDirection = transform.TransformDirection(new Vector3(-15f * H_Control, 0, 26f));
        // At run speed per second: a step of run speed per frame would cross a whole sky stretch in a few frames.
        movement.Move(transform.forward * (playerSpeed.speed * Time.deltaTime));
    }

    // ---- the cloud drop ----

    /// <summary>Setting it starts the cloud-drop countdown and stops the nearest cloud effect.</summary>
    public bool IsTriggerDownMove
    {
        get => isTriggerDownMove;
        set
        {
            isTriggerDownMove = value;
            if (!value) return;
            var clouds = mainGameSceneScript?.MoveClouds;
            if (clouds == null || clouds.Count == 0) return;
            ParticleSystem? nearest = null;
            float best = float.PositiveInfinity;
            var me = transform.position;
            for (int i = 0; i < clouds.Count; i++)
            {
                var c = clouds[i];
                if (!IsAlive(c)) continue;
                float d = Vector3.DistanceSquared(c.transform.position, me);
                if (d < best) { best = d; nearest = c; }
            }
            nearest?.Stop();
        }
    }

    public void ChuFaXiaLuo()
    {
        if (!isTriggerDownMove) return;
        downMoveCD += Time.deltaTime;
        if (downMoveCD < 0.4f - 1e-5f) return;
        bool ground = Physics.Raycast(transform.position, -transform.up, 1f, groundLayerMask, QueryTriggerInteraction.Ignore);
        downMoveCD = 0;
        isTriggerDownMove = false;
        if (ground || playerModel.GetFraction >= 50)
        {
            playerMoveState = PlayerMoveState.行走云朵;
            shangshengYun(false);
        }
        else
        {
            MsgManager.Invoke(MsgManagerType.DestroyCollider, null);
            playerMoveState = PlayerMoveState.必然下落;
            ani?.CrossFadeInFixedTime("A自由落体", 0.25f);
            shangshengYun(true);
        }
        moveState = MoveState.Ground;
    }

    // ---- falls ----

    void TriggerFallState(object? obj)
    {
        transform.TweenMove(transform.position + 1.5f * transform.forward, 0.2f);
        Tween.After(0.3f, _startFalling!);
    }

    void StartFalling()
    {
        playerMoveState = PlayerMoveState.必然下落;
        ani?.CrossFadeInFixedTime("A自由落体", 0.25f);
        shangshengYun(true);
    }

    /// <summary>One step of a fall: gravity pulls the mover down, up to <see cref="MaxFallSpeed"/>; the mover stops on ground.</summary>
    void FallStep()
    {
        float dt = Time.deltaTime;
        float v = MathF.Min(moveDirection.Y, 0f) - gravity * dt;
        if (v < -MaxFallSpeed) v = -MaxFallSpeed;
        moveDirection = new Vector3(0, v, 0);
        movement.Move(moveDirection * dt);
    }

    void 必然下落()
    {
        FallStep();
        if (!Physics.Raycast(transform.position, -transform.up, 1f, groundLayerMask, QueryTriggerInteraction.Ignore)) return;
        playerMoveState = PlayerMoveState.等待;
        downSpeed = 5f;
        moveDirection = Vector3.Zero;
        ani?.CrossFadeInFixedTime("A落地", 0.25f);
        Tween.After(0.3f, _landed!);
    }

    void Landed()
    {
        playerMoveState = PlayerMoveState.正常路面移动;
        shangshengYun(false);
        moveState = MoveState.Ground;
    }

    // ---- a fall with nothing below ----

    /// <summary>How far below the last ground a fall ends the run when no fall-out volume caught it.</summary>
    public const float FallOutDepth = 80f;

    float _lastGroundY = float.NaN;
    bool _isFallOut;

    /// <summary>Whether the run has been lost to a fall (a fall-out volume, or a fall past <see cref="FallOutDepth"/>).</summary>
    public bool IsFallOut => _isFallOut;

    /// <summary>Every frame: remembers the height of the last ground, and ends the run of a character
    /// that has fallen far below it, off a track with no fall-out volume under it.</summary>
    void FallOutCheck()
    {
        float y = transform.position.Y;
        if (movement.isGrounded || float.IsNaN(_lastGroundY)) { _lastGroundY = y; return; }
        if (y > _lastGroundY - FallOutDepth) return;
        // Off the end of a road the character was still running: now it tumbles, at a bounded
        // speed, and the vertical camera watches.
        if (playerMoveState != PlayerMoveState.必然下落) StartFalling();
        if (_isFallOut) return;
        Log.Info($"Fell {FallOutDepth} below the last ground with nothing to catch the fall.");
        FallOut();
    }

    /// <summary>The run is lost to a fall: the lose panel opens a second later, once.</summary>
    void FallOut()
    {
        if (_isFallOut) return;
        _isFallOut = true;
        Tween.NewSequence().AppendInterval(1f).AppendCallback(OpenGameOverPanel);
        Haptic(HapticTypes.Failure);
    }

    // ---- the bridge ----

    void TriggerEnterBridge(object? obj)
    {
        playerMoveState = PlayerMoveState.独木桥;
        ani?.CrossFadeInFixedTime("A走独木桥", 0.25f);
    }

    void TriggerExitBridge(object? obj)
    {
        if (playerMoveState != PlayerMoveState.独木桥) return;
        playerMoveState = PlayerMoveState.正常路面移动;
        GetPao(false);
        playerTrans?.TweenLocalRotate(Quaternion.Identity, 0.1f);
    }

    void 独木桥()
    {
        float dt = Time.deltaTime;
        moveDirection = playerSpeed.speed * transform.TransformDirection(new Vector3(0, 0, 0.65f));
        if (!Physics.Raycast(transform.position + Vector3.UnitY, -transform.up, float.PositiveInfinity, groundLayerMask, QueryTriggerInteraction.Ignore))
        {
            playerMoveState = PlayerMoveState.等待;
            Tween.NewSequence()
                .Append(transform.TweenMove(transform.position + 1.3f * transform.forward, 0.3f))
                .AppendCallback(StartFalling);
            playerTrans?.TweenLocalRotate(Quaternion.Identity, 0.2f);
            MsgManager.Invoke(MsgManagerType.TriggerDownBridge, null);
        }
        if (playerTrans != null)
        {
            playerTrans.Rotate(Vector3.UnitZ, H_Control * 30f * dt, Space.Self);
            if (V3.Angle(transform.up, playerTrans.up) >= 60f)
            {
                playerMoveState = PlayerMoveState.等待;
                Tween.NewSequence()
                    .Append(transform.TweenMove(transform.position + 1.3f * transform.forward, 0.3f))
                    .AppendCallback(StartFalling);
                MsgManager.Invoke(MsgManagerType.TriggerDownBridge, null);
            }
        }
        // A balancing walk at the plank speed; a unit per frame would be five times the run.
        movement.Move(moveDirection * dt);
    }

    // ---- the finishing staircase ----

    /// <summary>The finish area hands over the staircase ends; <paramref name="value"/> is score ≥ 50 (the climb).</summary>
    public void SetClimbStairs(Vector3 upPosition, Vector3 downPosition, bool value)
    {
        upStairsPosition = upPosition;
        downStairsPosition = downPosition;
        endPosition = transform.position;
        isMakeMisstep = value;
        playerMoveState = PlayerMoveState.上楼;
        movement.Move(Vector3.Zero);
        MsgManager.Invoke(MsgManagerType.ChangeSky, MsgArgs.True);
        if (value) return;
        Tween.NewSequence()
            .AppendInterval(0.1f)
            .AppendCallback(_stepMove!)
            .AppendInterval(0.3f)
            .AppendCallback(_stairsGiveWay!);
    }

    static void StepMove() => MsgManager.Invoke(MsgManagerType.StepMove, null);

    void StairsGiveWay()
    {
        gravity *= 10f;
        ani?.CrossFadeInFixedTime("A自由落体", 0.25f);
        shangshengYun(true);
        playerMoveState = PlayerMoveState.楼梯踩空;
        moveDirection = Vector3.Zero;
        MsgManager.Invoke(MsgManagerType.ChangeSky, MsgArgs.False);
    }

    void 上楼()
    {
        if (StairStep(upStairsPosition))
        {
            playerMoveState = PlayerMoveState.等待;
            if (playerModel.GetFraction < 100)
            {
                ani?.CrossFadeInFixedTime("A等待1", 0.25f);
                GameWinsWait();
            }
            else
            {
                FinishCamera();
                MsgManager.Invoke(MsgManagerType.GameEndReward_Lineage, transform);
            }
        }
        CalculateEndDistance();
    }

    void 下楼()
    {
        if (StairStep(downStairsPosition))
        {
            playerMoveState = PlayerMoveState.等待;
            if (playerModel.GetFraction <= 0)
            {
                FinishCamera();
                MsgManager.Invoke(MsgManagerType.GameEndReward_Infernal, transform);
            }
            else
            {
                ani?.CrossFadeInFixedTime("A等待1", 0.25f);
                GameWinsWait();
            }
        }
        CalculateEndDistance();
    }

    /// <summary>Walks toward a staircase end; true on the step it arrives.</summary>
    bool StairStep(Vector3 target)
    {
        var p = transform.position;
        var next = V3.MoveTowards(p, target, 2f * playerSpeed.speed * Time.deltaTime);
        transform.position = next;
        return next == target;
    }

    void FinishCamera()
    {
        isCameraMove = false;
        if (CM_Vcam2 == null) return;
        if (CM_Vcam1 != null) CM_Vcam2.transform.position = CM_Vcam1.transform.position;
        CM_Vcam2.SetActive(true);
    }

    void 楼梯踩空()
    {
        FallStep();
        if (!Physics.Raycast(transform.position, -transform.up, 0.5f, groundLayerMask, QueryTriggerInteraction.Ignore)) return;
        playerMoveState = PlayerMoveState.等待;
        moveDirection = Vector3.Zero;
        GetPao(false);
        Tween.After(0.25f, _standOnStairs!);
    }

    void StandOnStairs()
    {
        movement.Move(Vector3.Zero);
        playerMoveState = PlayerMoveState.下楼;
    }

    /// <summary>Share of the staircase still ahead: 1 where it starts, 0 at the target.</summary>
    public float CalculateEndDistance()
    {
        float z = transform.position.Z, z0 = endPosition.Z;
        float zT = isMakeMisstep ? upStairsPosition.Z : downStairsPosition.Z;
        float value = 1f - (MathF.Abs(z) - MathF.Abs(z0)) / (MathF.Abs(zT) - MathF.Abs(z0));
        MsgManager.Invoke(isMakeMisstep ? MsgManagerType.AngelEndDistance : MsgManagerType.DevilEndDistance, MsgArgs.Float(value));
        return value;
    }
}
