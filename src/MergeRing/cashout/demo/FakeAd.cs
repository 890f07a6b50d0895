using System.Globalization;

namespace FxNS;

/// <summary>
/// A stand-in rewarded video for the cash-out demo: a full-screen panel counting down, which then
/// reports a watched video to the cash-out centre. Stopping it reports nothing.
/// </summary>
public sealed class FakeAd : Component
{
    /// <summary>Seconds the advert lasts; a scene setting.</summary>
    public float initCountDown = 3;

    public Label? text;
    public float countDown;

    private int shownSeconds = -1;

    public void ShowAd()
    {
        Runtime.Log.Info("show active true");
        GameObject.SetActive(true);
        countDown = initCountDown;
        shownSeconds = -1;
    }

    public void StopAd()
    {
        Runtime.Log.Info("stop ad");
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        countDown -= Runtime.Time.DeltaTime;
        if (countDown <= 0)
        {
            Runtime.Log.Info("play ad finish");
            GameObject.SetActive(false);
            FxSdk.CollectAdFinish(true);
            return;
        }
        int seconds = (int)MathF.Ceiling(countDown);
        if (seconds == shownSeconds || text is null) return;
        shownSeconds = seconds;
        text.Text = "Ad count down " + seconds.ToString(CultureInfo.InvariantCulture);
    }
}
