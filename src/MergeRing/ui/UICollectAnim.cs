/// <summary>
/// A burst of currency images: they scatter from a point, pause, fly in straight lines to a target
/// and vanish, and then a callback runs. One burst at a time: a request while one runs is dropped.
/// The images live in a container made once and are reused, so a burst after the first allocates
/// nothing; the burst steps once a frame in scaled time.
/// </summary>
public sealed class UICollectAnim : Component
{
    public delegate void AnimFinish();

    private enum Phase { Idle, Boom, Stop, Collect }

    /// <summary>Scatter radius, in the canvas's world units (screen pixels).</summary>
    public float range = 150;
    public float timeToBoom = 0.35f;
    public float timeToStop = 0.25f;
    public float timeToCollect = 0.6f;

    /// <summary>Template of one currency image; scene content.</summary>
    public Prefab? currencyTemplate;
    public Transform? parentOfCurrency;
    public Vector3 startPos;

    private Phase ani;
    private float _elapsed;
    private int _count;
    private Vector3 _to;
    private AnimFinish? _animFinish;
    private readonly List<Transform> _images = new();
    private readonly List<Vector3> _velocity = new();

    public bool isPlaying => ani != Phase.Idle;

    protected override void Start() => startPos = Transform.Position;

    public void BoombToCollectCurrency(Vector3 from, Vector3 to, int count, AnimFinish? animFinish)
    {
        if (isPlaying) return;
        startPos = from;
        _to = to;
        _animFinish = animFinish;
        _count = Math.Max(0, count);
        if (parentOfCurrency == null || parentOfCurrency.GameObject.IsDestroying)
            parentOfCurrency = GameObject.CreateUi(Runtime, "parentOfCurrency", Transform).Transform;
        parentOfCurrency.GameObject.SetActive(true);
        parentOfCurrency.Position = startPos;
        Scatter();
        ani = Phase.Boom;
        _elapsed = 0;
    }

    /// <summary>Cancels a running burst at once; its callback never runs.</summary>
    public void StopAni()
    {
        if (!isPlaying) return;
        ani = Phase.Idle;
        _animFinish = null;
        HideAll();
    }

    protected override void Update()
    {
        if (ani == Phase.Idle) return;
        float dt = Runtime.Time.DeltaTime;
        switch (ani)
        {
            case Phase.Boom:
                // The time test comes before the step, so the last step may carry an image up to a frame past its goal.
                if (_elapsed < timeToBoom) { _elapsed += dt; MoveAll(dt); return; }
                ani = Phase.Stop;
                _elapsed = 0;
                return;
            case Phase.Stop:
                _elapsed += dt;
                if (_elapsed < timeToStop) return;
                AimAll();
                ani = Phase.Collect;
                _elapsed = 0;
                return;
            case Phase.Collect:
                if (_elapsed < timeToCollect) { _elapsed += dt; MoveAll(dt); return; }
                ani = Phase.Idle;
                HideAll();
                var finish = _animFinish;
                _animFinish = null;
                finish?.Invoke();
                return;
        }
    }

    private void Scatter()
    {
        var rnd = Runtime.Random;
        for (int i = 0; i < _count; i++)
        {
            var image = ImageAt(i);
            if (image == null) { _count = i; break; }
            image.GameObject.SetActive(true);
            image.Position = startPos;
            // A point inside the unit circle, drawn by rejection so it is uniform over the disc.
            Vector2 p;
            do p = new Vector2(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f)); while (p.LengthSquared() > 1);
            _velocity[i] = new Vector3(p * range, 0) / Math.Max(timeToBoom, 1e-4f);
        }
        for (int i = _count; i < _images.Count; i++) _images[i].GameObject.SetActive(false);
    }

    private void AimAll()
    {
        for (int i = 0; i < _count; i++)
            _velocity[i] = (_to - _images[i].Position) / Math.Max(timeToCollect, 1e-4f);
    }

    private void MoveAll(float dt)
    {
        for (int i = 0; i < _count; i++) _images[i].Position += _velocity[i] * dt;
    }

    private void HideAll()
    {
        for (int i = 0; i < _images.Count; i++) _images[i].GameObject.SetActive(false);
        parentOfCurrency?.GameObject.SetActive(false);
    }

    private Transform? ImageAt(int i)
    {
        if (i < _images.Count) return _images[i];
        if (currencyTemplate == null)
        {
            Runtime.Log.Error("UICollectAnim: no currency template is set; the burst shows fewer images.");
            return null;
        }
        var image = currencyTemplate.Instantiate(Runtime, parentOfCurrency).Transform;
        _images.Add(image);
        _velocity.Add(Vector3.Zero);
        return image;
    }
}
