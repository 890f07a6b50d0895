namespace MergeRing.Tests.Haptics;

/// <summary>
/// A headless runtime with a main camera carrying the desktop's haptic actuator, as the game
/// scene has it, and the haptics switch of a freshly started process.
/// </summary>
public sealed class HapticsStage : IDisposable
{
    public static readonly Vector3 CameraRest = new(0, 9, -6);
    private readonly Runtime.CurrentScope _current;

    public HapticsStage(string deviceModel = "Desktop")
    {
        DataDir = Path.Combine(Path.GetTempPath(), "mr-haptics-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new RuntimeOptions
        {
            App = new AppInfo { DataDirectory = DataDir, DeviceModel = deviceModel },
            Seed = 1,
            RethrowErrors = true,
            Log = new Logger { ToConsole = false },
        });
        _current = Runtime.MakeCurrent();
        Runtime.Log.LineWritten += (level, line) => Lines.Add((level, line));
        using (Runtime.Build())
        {
            var cam = new GameObject(Runtime, "Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = CameraRest;
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>();
            Shake = cam.AddComponent<HapticShake>();
        }
        VibratorManager.ResetProcessState();
        Host.Step();
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public HapticShake Shake { get; }
    public Transform Camera => Shake.Transform;
    public List<(LogLevel Level, string Line)> Lines { get; } = new();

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

    public void Dispose()
    {
        VibratorManager.ResetProcessState();
        _current.Dispose();
        Host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
