/// <summary>Spins its object about its local x axis at 90 degrees per second.</summary>
public sealed class TestDrag : Component
{
    private const float DEGREES_PER_SECOND = 90f;

    // The turn of the last frame's delta: frames of a fixed step turn by the same quaternion, so
    // it is made again only when the delta changes.
    private float _turnDelta = float.NaN;
    private Quaternion _turn;

    protected override void Update()
    {
        float delta = Runtime.Time.DeltaTime;
        if (delta != _turnDelta)
        {
            _turnDelta = delta;
            _turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, delta * DEGREES_PER_SECOND * MathUtil.Deg2Rad);
        }
        Transform.LocalRotation *= _turn;
    }
}
