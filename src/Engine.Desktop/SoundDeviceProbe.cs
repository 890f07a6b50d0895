namespace MergeRing.Engine.Desktop;

/// <summary>
/// Tells, before the sound library is started, whether the machine has anything to play on, so a
/// machine without sound (a server, CI) gets one line instead of the sound library's errors. On
/// Linux that is a sound card listed by the kernel or a running sound server (PulseAudio,
/// PipeWire); elsewhere a device is assumed and the library's own check decides.
/// </summary>
public static class SoundDeviceProbe
{
    public static bool HasDevice() =>
        !OperatingSystem.IsLinux() || HasDevice("/proc/asound/cards", Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER"));

    /// <param name="cardsFile">The kernel's list of sound cards.</param>
    /// <param name="runtimeDirectory">The user's runtime folder, where sound servers put their sockets.</param>
    /// <param name="pulseServer">An explicit sound server address, if one is set.</param>
    public static bool HasDevice(string cardsFile, string? runtimeDirectory, string? pulseServer)
    {
        if (!string.IsNullOrWhiteSpace(pulseServer)) return true;
        if (!string.IsNullOrEmpty(runtimeDirectory)
            && (File.Exists(Path.Combine(runtimeDirectory, "pulse", "native")) || File.Exists(Path.Combine(runtimeDirectory, "pipewire-0"))))
            return true;
        try
        {
            // A card line starts with its index: " 0 [PCH            ]: HDA-Intel - ...".
            return File.Exists(cardsFile) && File.ReadLines(cardsFile).Any(line => line.TrimStart().Length > 0 && char.IsDigit(line.TrimStart()[0]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
