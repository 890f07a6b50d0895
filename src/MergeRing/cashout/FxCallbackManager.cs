using System.Collections;
using System.Globalization;
using Cashout.Protocol;

namespace FxNS;

/// <summary>
/// What the facade hands to the UI: play an advert, credit cash, submit a cash-out request.
/// </summary>
public sealed class FxCallbackManager
{
    public const string REVIEW_REFUSED = "review is not pass right now.";
    public const string REVIEW_UNREADABLE = "review answer can't be read";

    public const string REVIEW_PENDING = "a cash-out request is already waiting for its answer";
    public const string REVIEW_NOT_SAVED = "the cash-out could not be saved";

    /// <summary>The code of an answer that is not a review answer (the request stays waiting and is asked again).</summary>
    public const long UNREADABLE_CODE = -1;

    /// <summary>The code of a request refused because another one is still waiting for its answer.</summary>
    public const long PENDING_CODE = -2;

    /// <summary>The code of a request, or of its debit, that the store could not save.</summary>
    public const long NOT_SAVED_CODE = -3;

    public const float RETRY_FIRST_SECONDS = 5f;
    public const float RETRY_MAX_SECONDS = 60f;

    public readonly FxSdk fxSdk;
    public SuccessDelegate? uiSuccess;
    public FailDelegate? uiFail;
    public FxItem? reviewItem;

    private FxPendingReview? pending;
    private bool sending;
    private int failures;

    public FxCallbackManager(FxSdk fxSdk)
    {
        this.fxSdk = fxSdk;
        pending = FxPendingReview.Load(Runtime.Current.Prefs, Runtime.Current.Log);
    }

    /// <summary>The cash-out request waiting for a definite answer, or null.</summary>
    public FxPendingReview? pendingReview => pending;

    /// <summary>Why the last attempt of the pending request got no definite answer; null while none failed.</summary>
    public (long code, string msg)? lastFailure { get; private set; }

    /// <summary>Told when a request starts waiting, misses an answer, or is settled (paid or refused).</summary>
    public event Action? pendingChanged;

    public void TryToPlayAd(string eventName) => fxSdk.TryToPlayAd(eventName);

    /// <summary>Credits <paramref name="value"/> cents and counts the credit, then flushes.</summary>
    public void CollectCash(int value)
    {
        fxSdk.achievementManager.AddCash(value)
            .AddAchievement(FxAchievementManager.TODAY_GET_CASH_NUMBER, 1)
            .AddAchievement(FxAchievementManager.GET_CASH_NUMBER, 1)
            .Save();
    }

    /// <summary>
    /// Submits a cash-out request for <paramref name="item"/>. The request is written to the store
    /// before it is sent and stays there until a definite answer: an acceptance takes the item's
    /// value off the balance, a refusal drops it; a lost answer (no connection, a timeout, a server
    /// error, a debit that could not be saved) keeps it and sends the same body again later, in
    /// this run or the next. One request at a time: while one waits, a new one is refused with
    /// <see cref="PENDING_CODE"/>. The request runs on the facade, not on <paramref name="mono"/>:
    /// its answer must be handled even when the screen that asked is gone.
    /// </summary>
    public void SendReview(Component mono, string email, string account, FxItem item, SuccessDelegate success, FailDelegate fail)
    {
        if (pending is not null)
        {
            FxBase.Log("a cash-out request is waiting for its answer; a second one is not sent");
            fail(PENDING_CODE, REVIEW_PENDING);
            return;
        }
        uiSuccess = success;
        uiFail = fail;
        reviewItem = item;

        var info = fxSdk.initInfo;
        var review = FxPendingReview.Create(new ReviewRequest(
            GameId: info.gameId ?? "",
            PackageName: Runtime.Current.App.PackageId,
            DeviceId: info.deviceId ?? "",
            Amount: fxSdk.achievementManager.GetCash(),
            PaypalAccount: account,
            Email: email,
            ItemName: item.name ?? "",
            ItemValue: item.value,
            ConfigVersion: fxSdk.fxConfig?.configVersion,
            Achievement: fxSdk.achievementManager.GetAllAchievement()));

        // Kept before it leaves: a request the server may store must be one this install can finish.
        var prefs = Runtime.Current.Prefs;
        review.Store(prefs);
        if (!prefs.Save())
        {
            FxPendingReview.Remove(prefs);
            FxBase.EngineLog("fx:the cash-out request can't be saved, so it is not sent");
            fail(NOT_SAVED_CODE, REVIEW_NOT_SAVED);
            return;
        }
        pending = review;
        lastFailure = null;
        failures = 0;
        pendingChanged?.Invoke();
        Send(review);
    }

    /// <summary>Sends the request a previous run left waiting, if there is one (the facade calls it when it starts).</summary>
    public void ResumePendingReview()
    {
        if (pending is null || sending) return;
        FxBase.EngineLog("fx:" + pending + " is still waiting for its answer; sending it again");
        Send(pending);
    }

    public void SendReviewFail(long code, string msg) => uiFail?.Invoke(code, msg);

    private void Send(FxPendingReview review)
    {
        sending = true;
        FxBase.Log(FxSdk.CASH_URL + " : " + review.body);
        // On the facade, which lives for the whole run: the answer must be handled even when the
        // screen that asked has gone.
        FxBase.HttpPostJson(fxSdk, FxSdk.CASH_URL, review.body, FxSdk.SECRET,
            answer => Answered(review, answer),
            (code, msg) => Failed(review, code, msg));
    }

    private void Answered(FxPendingReview review, string answer)
    {
        sending = false;
        if (!ReferenceEquals(review, pending)) return;
        if (!ReviewAnswer.TryRead(answer, out long code, out string? reviewId))
        {
            FxBase.Log("review answer is not readable " + answer);
            Unanswered(review, UNREADABLE_CODE, REVIEW_UNREADABLE);
            return;
        }
        if (code != 0)
        {
            Drop(review, code, REVIEW_REFUSED);
            return;
        }

        // The debit and the removal of the request are one save: both reach the disk or neither does.
        var prefs = Runtime.Current.Prefs;
        var before = DebitKeys.Select(key => (key, value: Snapshot(prefs, key))).ToArray();
        fxSdk.achievementManager.SubCash(review.itemValue).SaveReviewID(reviewId ?? "");
        FxPendingReview.Remove(prefs);
        if (!prefs.Save())
        {
            // Not kept: undone in memory too, and asked again; the server answers with the same review.
            foreach (var (key, value) in before) Restore(prefs, key, value);
            review.Store(prefs);
            FxBase.EngineLog("fx:the accepted cash-out could not be saved; it stays pending and is asked again");
            Unanswered(review, NOT_SAVED_CODE, REVIEW_NOT_SAVED);
            return;
        }
        pending = null;
        lastFailure = null;
        FxBase.EngineLog("fx:cash-out of item " + review.itemName + " accepted as review " + (reviewId ?? ""));
        pendingChanged?.Invoke();
        uiSuccess?.Invoke(reviewId ?? "");
    }

    /// <summary>What a debit writes besides removing the request: the balance, the review ids and the counters' registry.</summary>
    private static readonly string[] DebitKeys =
    [
        FxStore.PREFIX + FxAchievementManager.CASH_AMOUNT,
        FxStore.PREFIX + FxAchievementManager.REVIEW_ID,
        FxStore.ALL_KEYS,
    ];

    private static object? Snapshot(Preferences prefs, string key) =>
        !prefs.HasKey(key) ? null : prefs.TryGetInt(key, out int number) ? number : prefs.GetString(key, "");

    private static void Restore(Preferences prefs, string key, object? value)
    {
        switch (value)
        {
            case null: prefs.DeleteKey(key); break;
            case int number: prefs.SetInt(key, number); break;
            default: prefs.SetString(key, (string)value); break;
        }
    }

    private void Failed(FxPendingReview review, long code, string msg)
    {
        sending = false;
        if (!ReferenceEquals(review, pending)) return;
        if (IsDefiniteRefusal(code)) Drop(review, code, msg);
        else Unanswered(review, code, msg);
    }

    /// <summary>
    /// An HTTP status by which the server turned down the body itself (malformed, or too large): the
    /// same bytes always get the same answer, and nothing was stored. Every other status may come
    /// from a proxy or a server in trouble while an earlier attempt was stored (a 401 after the
    /// signing secret changed, a 404 from a misrouted proxy, a timeout, every 5xx), so the request
    /// stays and is asked again, signed anew each time: dropping it could leave a stored review
    /// whose debit never happens.
    /// </summary>
    public static bool IsDefiniteRefusal(long status) => status is 400 or 413;

    /// <summary>Refused: nothing was paid, the request is dropped and the balance stays.</summary>
    private void Drop(FxPendingReview review, long code, string msg)
    {
        var prefs = Runtime.Current.Prefs;
        FxPendingReview.Remove(prefs);
        // A failed save is tried again by the store; until then a restart asks once more and hears the same refusal.
        prefs.Save();
        pending = null;
        lastFailure = null;
        FxBase.EngineLog("fx:cash-out of item " + review.itemName + " refused (" + code.ToString(CultureInfo.InvariantCulture) + ")");
        pendingChanged?.Invoke();
        uiFail?.Invoke(code, msg);
    }

    /// <summary>No definite answer: the request stays and is sent again after a pause that grows to a minute.</summary>
    private void Unanswered(FxPendingReview review, long code, string msg)
    {
        failures++;
        lastFailure = (code, msg);
        float wait = MathF.Min(RETRY_MAX_SECONDS, RETRY_FIRST_SECONDS * MathF.Pow(2, Math.Min(failures - 1, 8)));
        FxBase.EngineLog("fx:no definite answer to the cash-out request (" + code.ToString(CultureInfo.InvariantCulture) + " " + msg + "); sending it again in " + wait.ToString(CultureInfo.InvariantCulture) + " s");
        pendingChanged?.Invoke();
        fxSdk.StartRoutine(RetryAfter(review, wait));
    }

    private IEnumerator RetryAfter(FxPendingReview review, float seconds)
    {
        // Real seconds: a full-screen advert stops game time, not the wait for money.
        yield return new WaitForRealSeconds(seconds);
        if (ReferenceEquals(review, pending) && !sending) Send(review);
    }

    public override string ToString() => "FxCallbackManager(" + (pending?.ToString() ?? "no pending review") + ")";
}
