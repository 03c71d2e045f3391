using System.Collections;
using Engine;

namespace AfterlifeRun;

/// <summary>The desktop's review service: an in-game dialog that asks for a rating.</summary>
public static class ReviewService
{
    /// <summary>Set by tests or settings to make the request fail with this error code.</summary>
    public static int? FailRequestWithCode;

    public sealed class Operation
    {
        public bool IsDone { get; internal set; }
        public int? Error { get; internal set; }
    }

    public static Operation RequestReviewFlow()
    {
        var op = new Operation();
        if (FailRequestWithCode.HasValue) op.Error = FailRequestWithCode;
        op.IsDone = true;
        return op;
    }

    /// <summary>Shows the dialog; the operation completes when the player answers.</summary>
    public static Operation LaunchReviewFlow()
    {
        var op = new Operation();
        var go = new GameObject("RatingDialog");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<RatingDialog>().operation = op;
        return op;
    }

    [ResetOnBoot] internal static void ResetForBoot() => FailRequestWithCode = null;
}

/// <summary>"Rate" or "Later"; either answer closes it. The platform decides nothing more here.</summary>
public sealed class RatingDialog : Behaviour
{
    internal ReviewService.Operation operation = null!;
    public bool Rated { get; private set; }

    public void Rate() { Rated = true; Finish(); }
    public void Later() => Finish();

    void Finish()
    {
        if (operation.IsDone) return;
        operation.IsDone = true;
        EngineObject.Destroy(gameObject);
    }
}

/// <summary>Asks for a store rating.</summary>
public sealed class AppStoreRatingTool : Behaviour
{
    static AppStoreRatingTool? _instance;
    public static AppStoreRatingTool? Instance => _instance;
    public static AppStoreRatingTool? instance => _instance;

    protected override void Awake() => _instance = this;

    public void PullUpRatingWindow()
    {
        StartCoroutine(StoreReviewWait());
        Log.Info("Pull Up Rating Window");
    }

    IEnumerator StoreReviewWait()
    {
        var request = ReviewService.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        if (request.Error.HasValue)
        {
            Log.Info(string.Format("requestFlowOperation:{0}", request.Error.Value));
            yield break;
        }
        var launch = ReviewService.LaunchReviewFlow();
        while (!launch.IsDone) yield return null;
        if (!launch.Error.HasValue) Log.Info("open review over !");
    }

    [ResetOnBoot] internal static void ResetForBoot() => _instance = null;
}

/// <summary>Five taps, each within 0.3 s of the one before, open the rating prompt.</summary>
public sealed class ContinuousClickPullUpRatingWindow : Behaviour
{
    bool isClick;
    float CD;
    int clickCount;

    public void OnPointerClick(object? eventData)
    {
        CD = 0f;
        isClick = true;
        clickCount++;
        if (clickCount >= 5)
        {
            isClick = false;
            clickCount = 0;
            AppStoreRatingTool.Instance?.PullUpRatingWindow();
        }
    }

    protected override void Update()
    {
        if (!isClick) return;
        CD += Time.deltaTime;
        if (CD >= 0.3f)
        {
            isClick = false;
            CD = 0f;
            clickCount = 0;
        }
    }
}
