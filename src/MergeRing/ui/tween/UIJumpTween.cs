namespace Kiv;

/// <summary>
/// Makes a UI element hop twice, first <see cref="delayTime"/> seconds after it starts and then every
/// <see cref="loopbase"/> seconds, to draw the eye. A hop is four steps, each begun when the previous
/// step's vertical move ends, each move relative to where the element is when its step begins.
/// Clearing <see cref="active"/> stops further hops; a hop already under way finishes. The hop is
/// played by this component itself, frame by frame, so hopping allocates nothing.
/// </summary>
public sealed class UIJumpTween : Component
{
    public RectTransform? rect;
    public float timer = 2;
    public float delayTime = 2;
    public float loopbase = 3;
    public float scaleX = 0.8f;
    public float scaleY = 1.15f;
    public float hight = 80;
    public bool active = true;

    // The step under way (1 to 4; 0 when no hop runs) and its two tracks.
    private int _step;
    private Track _scale;
    private Track _move;

    /// <summary>True while a hop is under way.</summary>
    public bool IsHopping => _step > 0;

    protected override void Awake() => rect = Transform as RectTransform;

    protected override void Start() => timer = delayTime;

    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        if (active)
        {
            timer -= dt;
            if (timer <= 0)
            {
                timer = loopbase;
                BeginStep(1);
            }
        }
        Advance(dt);
    }

    private void Advance(float dt)
    {
        if (rect == null) return;
        if (_scale.Running)
        {
            float e = _scale.Tick(dt);
            var s = Vector2.Lerp(_scale.From, _scale.To, e);
            rect.LocalScale = new Vector3(s.X, s.Y, 1);
        }
        if (_step == 0 || !_move.Running) return;
        float m = _move.Tick(dt);
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = _move.From.Y + (_move.To.Y - _move.From.Y) * m };
        if (!_move.Running) BeginStep(_step == 4 ? 0 : _step + 1);
    }

    private void BeginStep(int step)
    {
        _step = step;
        if (step == 0 || rect == null) return;
        var scaleNow = new Vector2(rect.LocalScale.X, rect.LocalScale.Y);
        float y = rect.AnchoredPosition.Y;
        switch (step)
        {
            case 1:
            case 3:
                _scale = new Track(scaleNow, new Vector2(scaleX, scaleY), 0.3f, Ease.OutQuad);
                _move = new Track(new Vector2(0, y), new Vector2(0, y + hight), 0.3f, Ease.OutQuad);
                break;
            case 2:
                _scale = new Track(scaleNow, Vector2.One, 0.2f, Ease.OutBack);
                _move = new Track(new Vector2(0, y), new Vector2(0, y - hight), 0.2f, Ease.Linear);
                break;
            default:
                _scale = new Track(scaleNow, Vector2.One, 0.3f, Ease.OutBack);
                _move = new Track(new Vector2(0, y), new Vector2(0, y - hight), 0.2f, Ease.Linear);
                break;
        }
    }

    /// <summary>One eased value moving from a start to an end over a time.</summary>
    private struct Track(Vector2 from, Vector2 to, float duration, Ease ease)
    {
        public readonly Vector2 From = from;
        public readonly Vector2 To = to;
        private readonly float _duration = duration;
        private readonly Ease _ease = ease;
        private float _elapsed;

        public readonly bool Running => _duration > 0 && _elapsed < _duration;

        /// <summary>Advances and returns the eased progress.</summary>
        public float Tick(float dt)
        {
            _elapsed = MathF.Min(_elapsed + dt, _duration);
            return Easing.Evaluate(_ease, _elapsed / _duration);
        }
    }
}
