using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// One reel of the slot machine: three visible cells (its children 0, 1, 2) showing three
/// consecutive reward items of the cyclic list, the middle one being <see cref="index"/>.
/// Each reel spins longer than the one before it, so they stop one after the other.
/// </summary>
public sealed class RollerItem : Behaviour
{
    public List<RewardItemData> rewardItemDatas = new();
    public Image[] showItem = new Image[3];
    public int ID;
    public int index;

    /// <summary>Drawn above the top cell while the strip scrolls up, so no gap opens (optional).</summary>
    public Image? scrollItem;

    /// <summary>True from the start of a spin until the reel has reported where it stopped.</summary>
    public bool IsTurning { get; private set; }
    Coroutine? _turning;

    // Each step the strip scrolls up by one cell over the step's wait: the cells start a cell low and slide home.
    float _slide, _slideSeconds = 0.1f, _cellStep;
    Vector2[]? _rest;

    public void Init(List<RewardItemData> rewardItemDatas, int _ID)
    {
        ID = _ID;
        this.rewardItemDatas = rewardItemDatas;
        StopCoroutine(_turning);
        IsTurning = false;
        int n = rewardItemDatas.Count;
        index = n > 0 ? _ID * 5 % n : 0;
        for (int k = 0; k < 3; k++)
            showItem[k] = k < transform.childCount ? transform.GetChild(k).gameObject.GetComponent<Image>()! : null!;
        if (_rest == null && showItem.All(i => i != null))
        {
            _rest = showItem.Select(i => i.rectTransform.anchoredPosition).ToArray();
            _cellStep = _rest[0].Y - _rest[1].Y;
        }
        _slide = 0f;
        PlaceCells();
        RefreshShowItem();
    }

    public void StartTurning(Action<int> EndRotation, int moveIndex)
    {
        StopCoroutine(_turning);
        IsTurning = true;
        _turning = StartCoroutine(RotateWait(EndRotation, moveIndex));
    }

    public void RefreshShowItem()
    {
        int n = rewardItemDatas.Count;
        if (n == 0) return;
        Set(0, (index - 1 + n) % n);
        Set(1, index);
        Set(2, (index + 1) % n);
        if (scrollItem != null) scrollItem.sprite = rewardItemDatas[((index - 2) % n + n) % n].rewardSprite;
    }

    protected override void Update()
    {
        if (_slide <= 0f) return;
        _slide = MathF.Max(0f, _slide - Time.deltaTime / _slideSeconds);
        PlaceCells();
    }

    void PlaceCells()
    {
        if (_rest == null) return;
        var offset = new Vector2(0, -_cellStep * _slide);
        for (int k = 0; k < 3; k++) showItem[k].rectTransform.anchoredPosition = _rest[k] + offset;
        if (scrollItem != null)
        {
            scrollItem.rectTransform.anchoredPosition = _rest[0] + new Vector2(0, _cellStep) + offset;
            scrollItem.enabled = _slide > 0f;
        }
    }

    void Set(int cell, int item)
    {
        var img = showItem[cell];
        if (img != null) img.sprite = rewardItemDatas[item].rewardSprite;
    }

    /// <summary>Number of spin steps of this reel before it looks for its stop item.</summary>
    public int SpinSteps => rewardItemDatas.Count * (ID + 3);

    /// <summary>The wait after spin step <paramref name="i"/>: quick at first, slowing down toward the end.</summary>
    public float SpinWait(int i)
    {
        int t = SpinSteps;
        if (i < ID * 3 + 3) return 0.01f;
        if (i < t - 20) return 0.05f;
        if (i < t - 10) return 0.1f;
        return 0.15f;
    }

    IEnumerator RotateWait(Action<int> EndRotation, int moveIndex)
    {
        int n = rewardItemDatas.Count;
        int t = SpinSteps;
        for (int i = 0; i < t; i++)
        {
            Advance(n, SpinWait(i));
            yield return WaitFor(SpinWait(i));
            Haptic();
        }
        for (int s = 0; s < n + 5; s++)
        {
            if (index == moveIndex)
            {
                IsTurning = false;
                EndRotation(moveIndex);
                yield break;
            }
            Advance(n, 0.15f);
            yield return Slow;
            Haptic();
        }
        // Only a stop item outside the list gets here; the reel stays where it is.
        IsTurning = false;
        Log.Warning($"Reel {ID} found no item {moveIndex} to stop on.");
    }

    // The spin's few waits, made once: a reel steps hundreds of times a spin.
    static readonly WaitForSeconds Quick = new(0.01f), Fast = new(0.05f), Slowing = new(0.1f), Slow = new(0.15f);

    static WaitForSeconds WaitFor(float s) => s switch { 0.01f => Quick, 0.05f => Fast, 0.1f => Slowing, 0.15f => Slow, _ => new WaitForSeconds(s) };

    void Advance(int n, float wait)
    {
        index = (index + 1) % n;
        RefreshShowItem();
        _slide = 1f;
        _slideSeconds = MathF.Max(wait, 1f / 60f);
        PlaceCells();
    }

    static void Haptic() => VibrateClassScript.instance?.Haptic(HapticTypes.LightImpact);
}
