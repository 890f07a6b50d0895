using Fen.Tween;

/// <summary>
/// One flying coin: it follows a quadratic Bezier curve from its start to a target that may move,
/// reports its arrival, then swells and fades out and hides itself, which hands it back to its pool.
/// </summary>
public sealed class CoinTween : Component
{
    /// <summary>The curve parameter, 0 to 1; exactly 1 means the flight is over.</summary>
    public float tweenTimer = 1;
    public Vector3 startPos;
    public Vector3 midPos;
    public Transform? targetTrans;
    public int index;
    public Image? image;
    public Action? onComplete;

    /// <summary>Curve units per second; -1 means 1 + 0.1 × <see cref="index"/>.</summary>
    public int accelerate = -1;

    private Vector3 _lastTarget;
    private Action? _hide;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        _hide = () => GameObject.SetActive(false);
    }

    public void Move(int index, Vector3 startPos, Vector3 midPos, Transform? targetTrans, int accelerate, Action? onComplete)
    {
        this.index = index;
        this.startPos = startPos;
        this.midPos = midPos;
        this.targetTrans = targetTrans;
        this.accelerate = accelerate;
        this.onComplete = onComplete;
        _lastTarget = targetTrans?.Position ?? startPos;
        GameObject.SetActive(true);
        if (image != null) image.Color = Color.White;
        Transform.LocalScale = Vector3.One;
        Transform.Position = startPos;
        tweenTimer = 0;
    }

    /// <summary>(1 − t)² × start + 2t(1 − t) × center + t² × end.</summary>
    public static Vector3 GetBezierPos(float t, Vector3 start, Vector3 center, Vector3 end)
    {
        float u = 1 - t;
        return u * u * start + 2 * t * u * center + t * t * end;
    }

    protected override void Update()
    {
        if (tweenTimer == 1) return;
        // A target that went away leaves the coin heading for where it was last seen.
        if (targetTrans != null && !targetTrans.GameObject.IsDestroyed) _lastTarget = targetTrans.Position;
        Transform.Position = GetBezierPos(tweenTimer, startPos, midPos, _lastTarget);
        float speed = accelerate == -1 ? 1 + 0.1f * index : accelerate;
        tweenTimer = Math.Clamp(tweenTimer + Runtime.Time.DeltaTime * speed, 0, 1);
        if (tweenTimer != 1) return;
        onComplete?.Invoke();
        Transform.FenTweenDoScale(new Vector3(2), 0.3f);
        if (image != null) image.FenTweenDoFade(0, 0.3f).OnComplete(_hide);
        else GameObject.SetActive(false);
    }
}
