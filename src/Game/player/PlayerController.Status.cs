using System.Collections;
using System.Numerics;
using Engine;

namespace AfterlifeRun;

// How the score shows on the character, the role check, and the two ends of a run.
public partial class PlayerController
{
    /// <summary>One status band: the highest angel and devil piece shown, the colour and the meter word.</summary>
    public readonly record struct StatusBand(int angelIndex, int devilIndex, string colour, string word);

    public static StatusBand BandFor(int score) => score switch
    {
        >= 100 => new(2, -1, "#42ff00", "ANGEL"),
        >= 80 => new(1, -1, "#90ff00", "HALF-ANGEL"),
        >= 56 => new(0, -1, "#ffba00", "KINDNESS"),
        >= 45 => new(-1, -1, "#ff7800", "HUMAN"),
        >= 21 => new(-1, 0, "#ff4800", "BAD GUY"),
        >= 1 => new(-1, 1, "#ff0000", "HALF-DEMON"),
        _ => new(-1, 2, "#e00000", "DEMON"),
    };

    static readonly Color Gold = Html("#9F7700");
    static readonly Color Red = Html("#FF0000");

    static Color Html(string s) => Color.TryParseHtmlString(s, out var c) ? c : Color.white;

    void RefreshFraction(object? obj)
    {
        var band = BandFor(playerModel.GetFraction);
        ShowProp(band.angelIndex, band.devilIndex, band.colour, band.word);
        GetPao(true);
        ani?.SetBool("Angel", playerModel.GetFraction >= 100);
        ani?.SetBool("Devil", playerModel.GetFraction <= 0);
    }

    string? _sliderColour, _sliderWord, _sliderText;
    static readonly Dictionary<string, string> SliderTexts = new();

    void ShowProp(int angelIndex, int devilIndex, string colour, string word)
    {
        ShowPieces(angelWingObject, angelIndex, angelFX, Gold, Red);
        ShowPieces(devilWingObject, devilIndex, devilFX, Red, Gold);

        int score = playerModel.GetFraction;
        Aura(angelFX_Up, score >= 100);
        Aura(devilFX_Up, score <= 0);

        // The bands' texts are constants: each pair is joined once, not at every band change.
        if (!ReferenceEquals(colour, _sliderColour) || !ReferenceEquals(word, _sliderWord))
        {
            _sliderColour = colour; _sliderWord = word;
            if (!SliderTexts.TryGetValue(word, out _sliderText) || !_sliderText.StartsWith(colour, StringComparison.Ordinal))
                SliderTexts[word] = _sliderText = colour + "|" + word;
        }
        MsgManager.Invoke(MsgManagerType.RefreshHearSlider, _sliderText);
        UpdateRoleStatus();
    }

    void ShowPieces(List<PlayerWingObject> pieces, int index, ParticleSystem? burst, Color flash, Color after)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (i > index) { piece.SetActive(false, true); continue; }
            if (piece.IsActive) continue;
            piece.SetActive(true, true);
            if (burst != null)
            {
                burst.gameObject.SetActive(true);
                burst.Play();
            }
            Flash(flash, after);
        }
    }

    // The flash runs on every new wing piece: its materials are gathered once, and each flash's
    // end colour waits in a queue for the one cached callback (flashes all last the same time,
    // so they end in the order they began).
    List<Material>? _flashMats;
    // Room for the flashes a gate's run of wing pieces starts at once, made with the runner.
    readonly Queue<Color> _flashEnds = new(8);
    Action? _endFlash;

    List<Material> FlashMaterials()
    {
        if (_flashMats != null) return _flashMats;
        var mats = new List<Material>();
        foreach (var r in playerMtr)
            if (IsAlive(r)) mats.AddRange(r.materials);
        // The flash's own property is there from the start (at its resting 0), so the first flash adds no entry.
        foreach (var m in mats)
            if (!m.HasProperty("_Yellow")) m.SetFloat("_Yellow", 0f);
        return _flashMats = mats;
    }

    void Flash(Color flash, Color after)
    {
        SetFlash(FlashMaterials(), flash, 1f);
        _flashEnds.Enqueue(after);
        Tween.After(0.5f, _endFlash!);
    }

    void EndFlash()
    {
        if (_flashEnds.TryDequeue(out var after)) SetFlash(FlashMaterials(), after, 0f);
    }

    static void SetFlash(List<Material> mats, Color c, float yellow)
    {
        foreach (var m in mats)
        {
            m.SetColor("_Color", c);
            m.SetFloat("_Yellow", yellow);
        }
    }

    static void Aura(ParticleSystem? fx, bool on)
    {
        if (fx == null) return;
        if (on)
        {
            fx.gameObject.SetActive(true);
            fx.Play();
        }
        else fx.Stop();
    }

    void TextScale(object? obj)
    {
        if (playerModel.GetFraction > 44 && playerModel.isPulsNumber)
        {
            isPlayerRotate = true;
            ani?.CrossFadeInFixedTime("A旋转", 0.2f);
            RunAfter(0.5f, _endRotate!);
        }
    }

    // Made once: the spin comes with every new wing piece.
    Action? _endRotate;

    void EndRotate()
    {
        isPlayerRotate = false;
        GetPao(false);
    }

    void ChangeSky(object? obj)
    {
        if (mistTransform != null) mistTransform.gameObject.SetActive(obj is true);
    }

    /// <summary>Whether the score still fits the air phase; a misfit makes the character fall.</summary>
    bool UpdateRoleStatus()
    {
        switch (moveState)
        {
            case MoveState.Fall:
                GameOver();
                gravity *= 1.2f;
                return false;
            case MoveState.AngelSky:
                if (playerModel.GetFraction < 50) { GameOver(); return false; }
                return true;
            case MoveState.Jump:
                if (playerModel.GetFraction == 50) { GameOver(); return false; }
                return true;
            default:
                return true;
        }
    }

    public void GameOver()
    {
        ani?.CrossFadeInFixedTime("A自由落体", 0.25f);
        shangshengYun(true);
        playerMoveState = PlayerMoveState.必然下落;
        MsgManager.Invoke(MsgManagerType.DestroyCollider, null);
    }

    /// <summary>A finish door stops the character: it turns round and ascends (<paramref name="isA"/>) or sinks.</summary>
    public void TerminalPointStop(bool isA)
    {
        isCameraMove = false;
        playerMoveState = PlayerMoveState.等待;
        isEndEA = false;
        transform.TweenRotate(transform.eulerAngles + new Vector3(0, 180, 0), 0.3f);
        ani?.CrossFadeInFixedTime("A转身90", 0.2f);
        GameWinsWait();

        var P = transform.position;
        var seq = Tween.NewSequence()
            .AppendInterval(0.3f)
            .AppendCallback(isA ? _ascend ??= Ascend : _sink ??= Sink)
            .AppendInterval(1.5f);
        if (playerTrans != null)
            seq.Append(isA ? playerTrans.TweenMove(P + new Vector3(0, 15, 0), 2.5f) : playerTrans.TweenMove(P + new Vector3(0, -5, 0), 2f));

        if (angelFX_Up != null) angelFX_Up.gameObject.SetActive(false);
        if (devilFX_Up != null) devilFX_Up.gameObject.SetActive(false);
    }

    /// <summary>Distance in front of a fork door, and height, of the finish view that watches the stop.</summary>
    public const float DoorViewDistance = 12f, DoorViewHeight = 3.5f;

    /// <summary>
    /// A fork door stopped the character: the finish view moves out in front of the door, on the side
    /// the character came from, and watches it turn round and rise or sink with the door behind it.
    /// The door's frame is solid to the camera from now on, so the view never ends up behind a post.
    /// </summary>
    public void FrameDoorStop(Transform door, bool isA)
    {
        if (CM_Vcam2 == null) return;
        var f = door.forward;
        f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : -transform.forward;
        var r = new Vector3(f.Z, 0, -f.X);
        var d = door.position;
        // Halfway toward the character's lane: it stands near the middle of the view with the door beside it.
        float lane = Vector3.Dot(transform.position - d, r);
        CM_Vcam2.transform.position = d + DoorViewDistance * f + 0.5f * lane * r + new Vector3(0, DoorViewHeight, 0);
        if (CM_Vcam2.TryGetComponent<VirtualCamera>(out var view))
        {
            // The model, not the controller, rises: the view follows it up. A sinking one is watched from
            // the road, so the view never turns (or is pulled) below the ground it sinks into.
            view.lookAt = isA && playerTrans != null ? playerTrans : transform;
            view.lookAtOffset = new Vector3(0, 2f, 0);
        }
        var brain = Camera.main?.GetComponent<CameraBrain>();
        if (brain != null) brain.obstacleLayers |= 1 << AfterlifeRun.Content.PlayRig.CameraObstacleLayer;
        CM_Vcam2.SetActive(true);
    }

    // The stop's two ends and the win panel's opening, made with the runner.
    Action? _ascend, _sink, _openWins;

    static readonly string[] FinishStopEffects = { "God_ray", "heidong" };
    internal static IEnumerable<string> FinishStopEffectNames => FinishStopEffects;
    // Shown for the rest of the level: the scene ends with it.
    const float ForTheLevel = 1e9f;
    const float GameWinsDelay = 4f;

    void Ascend()
    {
        ani?.CrossFadeInFixedTime("A飞升", 0.2f);
        var ray = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, "God_ray");
        if (ray != null) EffectPool.Play(ray, transform.position + new Vector3(0, -3.35f, 0), Quat.Euler(90, 0, 0), ForTheLevel);
    }

    void Sink()
    {
        ani?.CrossFadeInFixedTime("A害怕", 0.2f);
        var hole = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, "heidong");
        if (hole == null) return;
        var h = EffectPool.Play(hole, transform.position + new Vector3(0, 0.1f, 0), Quaternion.Identity, ForTheLevel);
        h.transform.localScale = Vector3.Zero;
        h.transform.TweenScale(3.4f, 0.4f);
    }

    /// <summary>The win panel opens four seconds after the runner stopped for good.</summary>
    public void GameWinsWait() => RunAfter(GameWinsDelay, _openWins ??= OpenGameWinsPanel);

    void OpenGameWinsPanel()
    {
        Log.Info("Run won: the win panel opens.");
        UIManager.Instance.OpenUI(PanelName.GameWinsPanel);
    }

    void OpenGameOverPanel()
    {
        Log.Info("Run lost: the lose panel opens.");
        UIManager.Instance.OpenUI(PanelName.GameOverPanel);
    }
}
