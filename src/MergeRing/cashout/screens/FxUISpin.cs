namespace FxNS;

/// <summary>Turns its object clockwise on screen at a steady rate (the wait panel's spinner).</summary>
public sealed class FxUISpin : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 300;

    protected override void Update()
    {
        var euler = Transform.LocalEulerAngles;
        euler.Z -= rotateSpeed * Runtime.Time.DeltaTime;
        Transform.LocalEulerAngles = euler;
    }
}
