namespace MergeRing.Tests.Haptics;

/// <summary>
/// A headless runtime with a main camera carrying the desktop's haptic actuator, as the game
/// scene has it, and the haptics switch of a freshly started process.
/// </summary>
public sealed class HapticsStage : IDisposable
{
    public static readonly Vector3 CameraRest = new(0, 9, -6);
    private readonly TestHost _test;

    public HapticsStage(string deviceModel = "Desktop")
    {
        _test = GameTestHost.Start(seed: 1, deviceModel: deviceModel);
        using (Runtime.Build())
        {
            var cam = new GameObject(Runtime, "Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = CameraRest;
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>();
            Shake = cam.AddComponent<HapticShake>();
        }
        Host.Step();
    }

    public string DataDir => _test.DataDir;
    public HeadlessHost Host => _test.Host;
    public Runtime Runtime => _test.Runtime;
    public HapticShake Shake { get; }
    public Transform Camera => Shake.Transform;
    public IReadOnlyList<LogLine> Lines => _test.Lines;

    /// <summary>Steps <paramref name="seconds"/> and returns the largest distance of the camera from rest.</summary>
    public float PeakDisplacement(float seconds)
    {
        float peak = 0;
        int frames = (int)MathF.Ceiling(seconds / Host.FrameStep);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            peak = MathF.Max(peak, Vector3.Distance(Camera.Position, CameraRest));
        }
        return peak;
    }

    public void Dispose() => _test.Dispose();
}
