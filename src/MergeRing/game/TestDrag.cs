/// <summary>Spins its object about its local x axis at 90 degrees per second.</summary>
public sealed class TestDrag : Component
{
    private const float DEGREES_PER_SECOND = 90f;

    protected override void Update()
    {
        float angle = Runtime.Time.DeltaTime * DEGREES_PER_SECOND * MathUtil.Deg2Rad;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
    }
}
