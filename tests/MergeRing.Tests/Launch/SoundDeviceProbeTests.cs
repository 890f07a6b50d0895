/*
 * Runs SoundDeviceProbe.HasDevice on a made-up card list, runtime folder and server address, so
 * the answer does not depend on the sound hardware of the machine running the tests. Each row sets
 * up at most one source that should count as a device, or none.
 */
using MergeRing.Engine.Desktop;

namespace MergeRing.Tests.Launch;

/// <summary>The window host looks for something to play on before it starts the sound library, so a machine without sound says so in one line.</summary>
public sealed class SoundDeviceProbeTests : IDisposable
{
    private readonly string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mr-sound-tests", Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("no card list, no sound server", null, null, null, false)]
    [InlineData("the kernel lists no cards", "--- no soundcards ---\n", null, null, false)]
    [InlineData("the kernel lists a card", " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 32\n", null, null, true)]
    [InlineData("a PulseAudio socket", null, "pulse/native", null, true)]
    [InlineData("a PipeWire socket", null, "pipewire-0", null, true)]
    [InlineData("a sound server address", null, null, "tcp:127.0.0.1:4713", true)]
    [InlineData("an empty runtime folder", "--- no soundcards ---\n", "", null, false)]
    public void A_device_is_found_only_where_there_is_one(string name, string? cards, string? socket, string? server, bool expected)
    {
        string cardsFile = Path.Combine(folder, "cards");
        // With null the path is still passed but no file exists, so the probe must take a missing
        // card list as no cards.
        if (cards != null) File.WriteAllText(cardsFile, cards);
        string runtimeDir = Path.Combine(folder, "run");
        Directory.CreateDirectory(runtimeDir);
        // Null and "" both leave the runtime folder empty. Otherwise an ordinary empty file takes
        // the socket's place, so these rows pass only if the probe goes by the path being there
        // and does not connect. "pulse/native" needs its subfolder made first.
        if (!string.IsNullOrEmpty(socket))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(runtimeDir, socket))!);
            File.WriteAllText(Path.Combine(runtimeDir, socket), "");
        }

        Assert.True(expected == SoundDeviceProbe.HasDevice(cardsFile, runtimeDir, server), name);
    }
}
