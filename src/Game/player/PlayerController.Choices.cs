using System.Numerics;
using Engine;

namespace AfterlifeRun;

// Door choices, deed scenes, roaming characters and floating coin numbers.
public partial class PlayerController
{
    /// <summary>Entering a door changes nothing; the choice counts when the gate is left.</summary>
    void DoorTriggerEnter(object? obj) { }

    // The gate is destroyed right after this post returns: read everything from it here.
    void DoorTriggerExit(object? obj)
    {
        if (obj is not DoorBase gate) return;
        var d = gate.GetDoorData();
        playerModel.SetFraction(PlayerModel.FractionType.DoorNumber, d.score, 0);
        var rewards = gate.getRewards;
        bool good = d.score >= 0;
        switch (d.situationalState)
        {
            case SituationalState.暴食: 暴食(rewards, gate.rewardTriggers, good); break;
            case SituationalState.色欲: 色欲(rewards, d.score); break;
            case SituationalState.贪念: 贪念(rewards, gate.rewardTriggers, good); break;
            case SituationalState.懒惰: 懒惰(good); break;
        }
    }

    void 暴食(List<Transform> rewards, List<BoxCollider> triggers, bool good)
    {
        if (is暴食) return;
        is暴食 = true;
        FlyIn(rewards, triggers, good, "Eat_FX");
    }

    void 贪念(List<Transform> rewards, List<BoxCollider> triggers, bool good)
    {
        if (is贪念) return;
        is贪念 = true;
        FlyIn(rewards, triggers, good, "Money_FX");
    }

    /// <summary>A good choice takes the first prop only, a bad one takes them all.</summary>
    void FlyIn(List<Transform> rewards, List<BoxCollider> triggers, bool good, string fx)
    {
        var fxObj = ResourcesManager.Load<GameObject>(ResourcesType.FX, fx);
        for (int i = 0; i < rewards.Count; i++)
        {
            var r = rewards[i];
            if (!IsAlive(r)) continue;
            var reward = r.GetComponent<RewardItemsScript>() ?? r.gameObject.AddComponent<RewardItemsScript>();
            reward.Init(transform, fxObj, playerSpeed.speed, i < triggers.Count ? triggers[i] : null);
            if (good) break;
        }
    }

    void 色欲(List<Transform> rewards, int score)
    {
        if (is色欲) return;
        is色欲 = true;
        if (score >= 0 || rewards.Count == 0 || !IsAlive(rewards[0])) return;

        _kissProp = rewards[0];
        // The heading the run had: the scene turns the character to face the prop and back.
        _kissHeading = transform.eulerAngles;
        _kissAni = _kissProp.gameObject.GetComponentInChildren<Animator>();
        isCameraMove = false;
        playerMoveState = PlayerMoveState.等待;
        _kissAni?.CrossFadeInFixedTime("A走", 0.2f);
        Tween.NewSequence()
            .AppendCallback(_kissWalk!)
            .AppendInterval(0.5f)
            .AppendCallback(_kissTurn!)
            .AppendInterval(0.5f)
            .AppendCallback(_spawnHearts!)
            .AppendInterval(3.5f)
            .AppendCallback(_kissEnd!)
            .AppendInterval(0.2f)
            .AppendCallback(_cameraBack!);
    }

    // The lust scene's prop and its steps: the scene plays once a level, so its parts wait in
    // fields for the steps, made once, instead of in a closure per scene.
    Transform? _kissProp;
    Animator? _kissAni;
    Vector3 _kissHeading;
    Action? _kissWalk, _kissTurn, _spawnHearts, _kissEnd, _cameraBack, _endReact, _endSloth;

    void KissWalk()
    {
        if (IsAlive(_kissProp)) _kissProp!.TweenMove(transform.position + new Vector3(1.4f, 0, 0), 0.7f);
    }

    void KissTurn()
    {
        if (IsAlive(_kissProp)) _kissProp!.TweenRotate(new Vector3(0, -90, 0), 0.2f);
        transform.TweenRotate(new Vector3(0, 90, 0), 0.2f);
        if (IsAlive(_kissAni)) _kissAni!.CrossFadeInFixedTime("A女人接吻", 0.05f);
        ani?.CrossFadeInFixedTime("A男人接吻", 0.05f);
    }

    void KissEnd()
    {
        playerMoveState = PlayerMoveState.正常路面移动;
        GetPao(false);
        transform.TweenRotate(_kissHeading, 0.2f);
    }

    void CameraBack() => isCameraMove = true;

    void SpawnHearts()
    {
        var heart = ResourcesManager.Load<GameObject>(ResourcesType.FX, "Heart_FX");
        if (heart == null) return;
        var fx = EffectPool.Play(heart, transform.position + 0.7f * transform.forward + new Vector3(0, 3, 0), Quaternion.Identity, 2f);
        fx.transform.localScale = new Vector3(2.5f);
    }

    // No once-per-level flag: every sloth gate plays. The state stays, so the character
    // lies down while it keeps going.
    void 懒惰(bool good)
    {
        if (good) return;
        ani?.CrossFadeInFixedTime("A躺平", 0.25f);
        Tween.After(3f, _endSloth!);
    }

    void EndSloth() => GetPao(false);

    void TriggerDevilRole(object? obj)
    {
        React("hit", 0.5f);
        MsgManager.Invoke(MsgManagerType.FORGIVENESS_PUNISHMENT, MsgArgs.False);
        playerModel.SetFraction(PlayerModel.FractionType.DevilRoleNumber, playerModel.DevilRoleNumber, playerModel.DevilRoleNumber);
    }

    void TriggerAngelRole(object? obj)
    {
        React("A欢呼", 1f);
        MsgManager.Invoke(MsgManagerType.FORGIVENESS_PUNISHMENT, MsgArgs.True);
        playerModel.SetFraction(PlayerModel.FractionType.AngelRoleNumber, playerModel.AngelRoleNumber, playerModel.AngelRoleNumber);
    }

    void TriggerQuestionRole(object? obj)
    {
        int n = Rand.Range(1, 16);
        bool heads = Rand.Range(0, 2) == 0;
        React(heads ? "A欢呼" : "hit", heads ? 1f : 0.5f);
        MsgManager.Invoke(MsgManagerType.FORGIVENESS_PUNISHMENT, MsgArgs.Bool(heads));
        int amount = heads ? n : -n;
        playerModel.SetFraction(PlayerModel.FractionType.QuestionRoleNumber, amount, amount);
    }

    /// <summary>Stops for a cheer or a hit, then runs on whatever happened meanwhile.</summary>
    void React(string state, float wait)
    {
        playerMoveState = PlayerMoveState.等待;
        ani?.CrossFadeInFixedTime(state, 0.2f);
        Tween.After(wait, _endReact!);
    }

    void EndReact()
    {
        playerMoveState = PlayerMoveState.正常路面移动;
        GetPao(false);
    }

    void ShowDamageNumber(object? obj)
    {
        if (obj is not int v || v == 0) return;
        var up = transform.position + new Vector3(0, 1, 0);
        if (v > 0 && damageT != null) FloatingNumber.Spawn(damageT, up + transform.right, v);
        else if (v < 0 && damageE != null) FloatingNumber.Spawn(damageE, up - transform.right, -v);
    }
}
