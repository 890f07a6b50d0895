namespace Fen.Tween;

/// <summary>
/// Starts a driver animation on an object, adding the driver on first use. A new animation
/// replaces the one running on that object and drops its completion callback; chain
/// <see cref="FenTweenDriverBase.OnComplete"/> onto the result to be called when it lands.
/// </summary>
public static class FenTweenExtension
{
    public static FenTweenScaleDriver FenTweenDoScale(this Transform originTrans, Vector3 target, float duration)
    {
        var driver = originTrans.GetComponent<FenTweenScaleDriver>() ?? originTrans.GameObject.AddComponent<FenTweenScaleDriver>();
        driver.DoScale(target, duration);
        driver.ClearCompleteAction();
        return driver;
    }

    public static FenTweenColorDriver FenTweenDoFade(this Image originTrans, float target, float duration)
    {
        var driver = originTrans.GetComponent<FenTweenColorDriver>() ?? originTrans.GameObject.AddComponent<FenTweenColorDriver>();
        driver.DoFade(target, duration);
        driver.ClearCompleteAction();
        return driver;
    }
}
