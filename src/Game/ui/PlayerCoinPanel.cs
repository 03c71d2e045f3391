using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// The two coin counters of a level: every score event credits its side at once, the level's
/// payout rises as a gain label from the side's counter and sets off a shower of coins.
/// The balances live in the progress model; saving them is its business.
/// </summary>
public class PlayerCoinPanel : UIBase
{
    public Text txText = null!;
    public Text emText = null!;
    public Text upText = null!;
    public GameObject angelCoinFX = null!;
    public GameObject devilCoinFX = null!;
    /// <summary>How far the gain label rises, in canvas units.</summary>
    public float riseHeight = 110f;
    public GameDataModel gameData = null!;
    public PlayerModel playerModel = null!;

    CallBack? _onScoreEvent, _onPayout, _onLabelledGain, _onPayoutFX;
    Sequence _rise;

    public override void Init()
    {
        base.Init();
        // Kept in fields so the same delegates stay subscribed for the panel's whole life.
        _onScoreEvent = ShowDamageNumber;
        _onPayout = ShowAngelCoin;
        _onLabelledGain = ShowDevilCoin;
        _onPayoutFX = CoinCountPlus;
        MsgManager.Add(MsgManagerType.ShowDamageNumber, _onScoreEvent);
        MsgManager.Add(MsgManagerType.ShowAngelCoin, _onPayout);
        MsgManager.Add(MsgManagerType.ShowDevilCoin, _onLabelledGain);
        MsgManager.Add(MsgManagerType.CoinCountPlus, _onPayoutFX);
        gameData = ModelManager.GetModel<GameDataModel>();
        playerModel = ModelManager.GetModel<PlayerModel>();
    }

    public override void Show()
    {
        base.Show();
        _rise.Kill();
        upText.gameObject.SetActive(false);
        angelCoinFX.SetActive(false);
        devilCoinFX.SetActive(false);
        PlaceAt(upText, txText.transform.position);
        WriteCounters();
    }

    // The counters climb through a level's gains (a coin a pool tick, ten a gate): their texts
    // are made as the panel opens, not one at each gain.
    const int GainsMadeAhead = 400;

    void WriteCounters()
    {
        NumberText.MakeInts(gameData._angelCoin, GainsMadeAhead);
        NumberText.MakeInts(gameData._devilCoin, GainsMadeAhead);
        txText.text = NumberText.Int(gameData._angelCoin);
        emText.text = NumberText.Int(gameData._devilCoin);
    }

    void ShowDamageNumber(object? obj)
    {
        if (obj is not int v) return;
        if (v >= 0)
        {
            gameData._angelCoin += v;
            txText.text = NumberText.Int(gameData._angelCoin);
        }
        else
        {
            // Devil coins count up by the size of the loss.
            gameData._devilCoin += -v;
            emText.text = NumberText.Int(gameData._devilCoin);
        }
    }

    void ShowAngelCoin(object? obj)
    {
        if (obj is not int x) return;
        int n = x * gameData.GetCoinCount();
        bool angel = playerModel.GetFraction >= 50;
        if (angel) gameData._angelCoin += n;
        else gameData._devilCoin += n;
        RiseLabel("+ " + n, angel ? txText : emText);
    }

    void ShowDevilCoin(object? obj)
    {
        var s = obj as string;
        int bar = s?.IndexOf('|') ?? -1;
        if (s == null || bar < 0 || !bool.TryParse(s[..bar], out bool angel))
        {
            Log.Error($"The coin counters got a malformed gain '{obj}'.");
            return;
        }
        // Its poster has already changed the balance: only the label and the counters follow.
        RiseLabel(s[(bar + 1)..], angel ? txText : emText);
    }

    Action? _hideRise;

    void RiseLabel(string label, Text anchor)
    {
        upText.text = "<color=#FFFFFF>" + label + "</color>";
        var at = anchor.transform.position;
        var t = upText.transform;
        PlaceAt(upText, at);
        upText.gameObject.SetActive(true);
        _rise.Kill();
        // The rise is in canvas units; the canvas's scale turns it into world units.
        float scale = t.parent?.lossyScale.Y ?? 1f;
        _rise = Tween.NewSequence()
            .Append(t.TweenMove(at + new Vector3(0, riseHeight * scale, 0), 0.5f))
            .AppendCallback(_hideRise ??= () => upText.gameObject.SetActive(false));
        WriteCounters();
    }

    /// <summary>
    /// Puts the label at a world point. Its rectangle is brought up to date with its parent first:
    /// a hidden label misses the layout passes, and a stale rectangle would shift it on the next one.
    /// </summary>
    static void PlaceAt(Text label, Vector3 world)
    {
        _ = label.rectTransform.anchoredPosition;
        label.transform.position = world;
    }

    void CoinCountPlus(object? obj)
    {
        if (playerModel.GetFraction < 50) devilCoinFX.SetActive(true);
        else angelCoinFX.SetActive(true);
    }
}

/// <summary>A shower of coins thrown out from the effect's centre each time it is switched on.</summary>
public sealed class CoinBurst : Behaviour
{
    public float seconds = 0.9f;
    public float spread = 260f;

    protected override void OnEnable()
    {
        int n = transform.childCount;
        for (int i = 0; i < n; i++)
        {
            var coin = transform.GetChild(i);
            coin.KillTweens();
            coin.localPosition = Vector3.Zero;
            coin.localScale = new Vector3(0.4f);
            // The counters sit in a top corner: the coins fan out downward and into the screen.
            float a = MathF.PI * (-0.6f + 0.75f * i / Math.Max(1, n - 1));
            float r = spread * (0.6f + 0.4f * ((i * 37) % 10) / 10f);
            var end = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
            float delay = 0.03f * i;
            coin.TweenLocalMove(end, seconds).SetDelay(delay);
            coin.TweenScale(1f, seconds * 0.35f).SetDelay(delay);
            var img = coin.gameObject.GetComponent<Image>();
            if (img != null)
            {
                img.color = new Color(img.color.r, img.color.g, img.color.b, 1f);
                Tween.To(img, static g => g.color.a, static (g, v) => g.color = new Color(g.color.r, g.color.g, g.color.b, v), 0f, seconds * 0.4f)
                    .SetDelay(delay + seconds * 0.6f);
            }
        }
    }
}
