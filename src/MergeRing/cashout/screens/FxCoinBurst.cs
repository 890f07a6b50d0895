/*
 * Animates a burst as one routine: BoombToCollectCurrency creates a parent object at the start
 * point and starts Burst, which spawns the coins under it and runs Move twice with a pause
 * between. Burst fills the shared coins and velocity arrays, and Move only applies them, so
 * velocities must be set before each Move. A non-null ani marks a running burst and blocks a
 * second one.
 */
using System.Collections;

namespace FxNS;

/// <summary>
/// The collect panel's coin burst: coins scatter from a point, pause, fly straight to a target and
/// vanish, then the callback runs. One burst at a time; a request during a burst is dropped.
/// The timings and the coin look are scene settings.
/// </summary>
public sealed class FxCoinBurst : Component
{
    public float range = 220;
    public float timeToBoom = 0.3f;
    public float timeToStop = 0.25f;
    public float timeToCollect = 0.5f;
    public float coinSize = 84;

    private Routine? ani;
    private GameObject? parentOfCurrency;
    private Image[] coins = [];
    private Vector3[] velocity = [];

    public bool isPlaying => ani is not null;

    public void BoombToCollectCurrency(Vector3 from, Vector3 to, int count, Action animFinish)
    {
        if (ani is not null) return;
        parentOfCurrency = GameObject.CreateUi(Runtime, "parentOfCurrency", Transform);
        parentOfCurrency.Transform.Position = from;
        ani = StartRoutine(Burst(to, count, animFinish));
    }

    /// <summary>
    /// Cancels the burst without running its callback; the coins go with their parent object.
    /// </summary>
    public void StopAni()
    {
        if (ani is null) return;
        StopAllRoutines();
        ani = null;
        Destroy(parentOfCurrency);
        parentOfCurrency = null;
    }

    private IEnumerator Burst(Vector3 to, int count, Action animFinish)
    {
        var parent = parentOfCurrency!;
        coins = new Image[count];
        velocity = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var coin = GameObject.CreateUi(Runtime, "Currency", parent.Transform);
            var rect = coin.RectTransform!;
            rect.SizeDelta = new Vector2(coinSize);
            coin.Transform.Position = parent.Transform.Position;
            var image = coin.AddComponent<Image>();
            image.Shape = ImageShape.Icon;
            image.Icon = IconKind.Coin;
            image.Color = new Color(1f, 0.84f, 0.25f);
            image.RaycastTarget = false;
            coins[i] = image;
        }

        float scale = parent.Transform.LossyScale.X;
        for (int i = 0; i < count; i++)
        {
            // The lossy scale turns range into world units: at scale 0.5, 220 becomes a radius of
            // 110, covered in timeToBoom seconds.
            var offset = InsideUnitCircle() * range * scale;
            velocity[i] = new Vector3(offset, 0) / timeToBoom;
        }
        yield return Move(timeToBoom);

        yield return new WaitForSeconds(timeToStop);

        // Measured from where each coin now stands, because Move works in whole frames and can
        // carry the scatter slightly past its duration.
        for (int i = 0; i < count; i++) velocity[i] = (to - coins[i].Transform.Position) / timeToCollect;
        yield return Move(timeToCollect);

        Destroy(parent);
        parentOfCurrency = null;
        // Cleared before the callback, so the callback may start another burst.
        ani = null;
        animFinish();
    }

    private IEnumerator Move(float duration)
    {
        float elapsed = 0;
        while (elapsed < duration)
        {
            float dt = Runtime.Time.DeltaTime;
            elapsed += dt;
            for (int i = 0; i < coins.Length; i++) coins[i].Transform.Position += velocity[i] * dt;
            yield return null;
        }
    }

    private Vector2 InsideUnitCircle()
    {
        var random = Runtime.Random;
        // Draws from the square until a point falls inside the circle, which spreads points evenly
        // over the disc: (0.8, 0.8) has squared length 1.28 and is redrawn, while (0.5, 0.5) gives
        // 0.5 and is kept.
        while (true)
        {
            var p = new Vector2(random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1) return p;
        }
    }
}
