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
    // The spin in progress: whom to tell, the item to stop on, and how far it has got.
    Action<int>? _endRotation;
    int _moveIndex, _spinStep, _searchStep;

    // Each step the strip scrolls up by one cell over the step's wait: the cells start a cell low and slide home.
    float _slide, _slideSeconds = 0.1f, _cellStep;
    Vector2[]? _rest;

    public void Init(List<RewardItemData> rewardItemDatas, int _ID)
    {
        ID = _ID;
        this.rewardItemDatas = rewardItemDatas;
        StopAllCoroutines();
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
        StopAllCoroutines();
        IsTurning = true;
        _endRotation = EndRotation;
        _moveIndex = moveIndex;
        _spinStep = _searchStep = 0;
        Turn();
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

    /// <summary>
    /// One step of the spin up to its wait: first <see cref="SpinSteps"/> steps at the
    /// <see cref="SpinWait"/> pace, then on at the slowest until the stop item is in the middle.
    /// A reel steps hundreds of times a spin, so the waits are delayed calls, which make no garbage.
    /// </summary>
    void Turn()
    {
        int n = rewardItemDatas.Count;
        if (_spinStep < SpinSteps)
        {
            float wait = SpinWait(_spinStep);
            Advance(n, wait);
            RunAfter(wait, AfterSpinWait);
            return;
        }
        if (_searchStep < n + 5)
        {
            if (index == _moveIndex)
            {
                IsTurning = false;
                _endRotation?.Invoke(_moveIndex);
                return;
            }
            Advance(n, 0.15f);
            RunAfter(0.15f, AfterSearchWait);
            return;
        }
        // Only a stop item outside the list gets here; the reel stays where it is.
        IsTurning = false;
        Log.Warning($"Reel {ID} found no item {_moveIndex} to stop on.");
    }

    static readonly Action<Behaviour> AfterSpinWait = static b => { Haptic(); var r = (RollerItem)b; r._spinStep++; r.Turn(); };
    static readonly Action<Behaviour> AfterSearchWait = static b => { Haptic(); var r = (RollerItem)b; r._searchStep++; r.Turn(); };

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
