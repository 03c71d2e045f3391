/*
 * Asks the player to rate the game, using an in-game dialog behind a request-then-launch service.
 * Quick taps counted by ContinuousClickPullUpRatingWindow reach AppStoreRatingTool through its
 * static instance, and its coroutine first requests the flow, then launches it. The two sides
 * share only an Operation: the dialog sets IsDone when a button is pressed, and the coroutine
 * polls it once per step. A request can be done and failed at once, so Error has to be read after
 * IsDone.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>The desktop's review service: an in-game dialog that asks for a rating.</summary>
public static class ReviewService
{
    /// <summary>Set by tests or settings to make the request fail with this error code.</summary>
    public static int? FailRequestWithCode;

    /// <summary>
    /// A handle the caller polls. IsDone says only that waiting is over; a failure shows in Error,
    /// which stays null on success.
    /// </summary>
    public sealed class Operation
    {
        public bool IsDone { get; internal set; }
        public int? Error { get; internal set; }
    }

    public static Operation RequestReviewFlow()
    {
        var op = new Operation();
        if (FailRequestWithCode.HasValue) op.Error = FailRequestWithCode;
        // Set on failure as well, since a waiter loops until IsDone and would otherwise never
        // reach its check of Error.
        op.IsDone = true;
        return op;
    }

    /// <summary>Shows the dialog; the operation completes when the player answers.</summary>
    public static Operation LaunchReviewFlow()
    {
        var op = new Operation();
        var go = new GameObject("RatingDialog");
        EngineObject.DontDestroyOnLoad(go);
        // The operation is assigned only after AddComponent returns, so RatingDialog.Awake must
        // not use it.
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

    protected override void Awake()
    {
        var ink = Color.FromBytes(0x2A, 0x3A, 0x5C);
        var canvas = Ui.CreateCanvas("Canvas", transform, sortingOrder: 950);
        var dim = Ui.Image("Dim", canvas.transform, new Color(0.05f, 0.06f, 0.12f, 0.6f));
        dim.rectTransform.Stretch(-400, -400, -400, -400);
        var card = Ui.Panel("Card", canvas.transform, Color.white, new Vector2(860, 760), 64, 0.35f);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 760), new Vector2(0.5f, 0.5f));
        var title = Ui.Text("Title", card.transform, "Enjoying Afterlife Run?", 60, ink, TextAnchor.MiddleCenter, FontStyle.Bold, new Vector2(800, 100));
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(800, 100), new Vector2(0.5f, 0.5f));
        var sub = Ui.Text("Subtitle", card.transform, "Tell us with a rating!", 42, new Color(0.45f, 0.5f, 0.6f), TextAnchor.MiddleCenter, FontStyle.Normal, new Vector2(800, 70));
        sub.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(800, 70), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 5; i++)
        {
            var star = Ui.Image("Star" + i, card.transform, Color.FromBytes(0xFF, 0xC9, 0x3C), UiSprites.Icon("star"));
            // Centres the row on the middle star: i - 2 gives x offsets of -260, -130, 0, 130 and
            // 260.
            star.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 130, 20), new Vector2(110, 110), new Vector2(0.5f, 0.5f));
            star.preserveAspect = true;
        }
        var rate = Ui.Button("Rate", card.transform, "RATE", Color.FromBytes(0x3C, 0xB8, 0x5A), new Vector2(340, 140), 56, Rate);
        // At 340 wide and 190 either side of the middle, the two buttons leave a gap of 40.
        rate.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(190, 130), new Vector2(340, 140), new Vector2(0.5f, 0.5f));
        var later = Ui.Button("Later", card.transform, "LATER", Color.FromBytes(0x9A, 0xA3, 0xB5), new Vector2(340, 140), 56, Later);
        later.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(-190, 130), new Vector2(340, 140), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Rated is set before Finish marks the operation done, so whoever sees IsDone can already read
    /// the answer.
    /// </summary>
    public void Rate() { Rated = true; Finish(); }
    public void Later() => Finish();

    void Finish()
    {
        // Only the first answer counts; a second press finds the operation done and does not
        // destroy the object again.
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
        // A failed request is logged and ends the coroutine here, so no dialog appears.
        if (request.Error.HasValue)
        {
            Log.Info(string.Format("requestFlowOperation:{0}", request.Error.Value));
            yield break;
        }
        var launch = ReviewService.LaunchReviewFlow();
        while (!launch.IsDone) yield return null;
        // Reached after "Later" as well as "Rate": the log reports that the dialog was answered,
        // not that a rating was given.
        if (!launch.Error.HasValue) Log.Info("open review over !");
    }

    [ResetOnBoot] internal static void ResetForBoot() => _instance = null;
}

/// <summary>Five taps, each within 0.3 s of the one before, open the rating prompt.</summary>
public sealed class ContinuousClickPullUpRatingWindow : Behaviour, IPointerClickHandler
{
    bool isClick;
    float CD;
    int clickCount;

    public void OnPointerClick(PointerEventData? eventData)
    {
        // Each tap restarts the 0.3 s window, so five taps 0.25 s apart count although they span a
        // full second.
        CD = 0f;
        isClick = true;
        clickCount++;
        if (clickCount >= 5)
        {
            // Clearing the state before the prompt opens makes the next prompt need five new taps.
            isClick = false;
            clickCount = 0;
            // With no AppStoreRatingTool awake the call is skipped, and the five taps are still
            // used up.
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
