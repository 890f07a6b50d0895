using System.Diagnostics;

namespace MergeRing.Tests.Launch;

/// <summary>
/// "scenario --window": the same scenario played in the desktop window, in a virtual display
/// (Debian's xvfb), with a picture after each step and the very report of the headless run.
/// </summary>
public sealed class ScenarioWindowTests : IDisposable
{
    public const string RequiredVariable = "MERGERING_REQUIRE_XVFB";

    private readonly GameProcess tools = new(WorkerCommand.EXECUTABLE);

    public void Dispose() => tools.Dispose();

    [SkippableFact]
    public void A_scenario_in_the_window_saves_a_picture_per_step_and_reports_as_headless()
    {
        string? xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb == null && Environment.GetEnvironmentVariable(RequiredVariable) is "1" or "true")
            throw new InvalidOperationException($"xvfb-run is required here ({RequiredVariable}) but is not installed.");
        Skip.If(xvfb == null, "no xvfb-run (install Debian's xvfb package) to give the window a display");
        File.WriteAllText(tools.PathOf("cash.json"), """
            {"seed": 5, "cashOpen": true, "ring": [2,4,8,64,128,256,512,1024,2048,4096], "next": [2],
             "actions": [{"shoot": 0}, {"wait": 0.5}, {"press": "PayPalPointRewardPanel/Back/NormalCollectBtn"}, {"wait": 2}, {"shootSlot": 3}]}
            """);

        var (code, _, error) = tools.Run(["scenario", "cash.json", "--out", "headless.json", "--strict"]);
        Assert.True(code == 0, error);
        // A virtual display that could not be reached (a busy machine's X server that died while starting)
        // says nothing of the game: that run is tried again, up to three times in all.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            (code, error) = InDisplay(xvfb!, ["scenario", "cash.json", "--out", "window.json", "--strict", "--window", "--screenshots", "shots"]);
            if (!error.Contains("Failed to open display", StringComparison.Ordinal)) break;
        }
        Assert.True(code == 0, error);

        Assert.Equal(File.ReadAllText(tools.PathOf("headless.json")), File.ReadAllText(tools.PathOf("window.json")));
        var shots = Directory.GetFiles(tools.PathOf("shots")).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["step-001.png", "step-002.png", "step-003.png", "step-004.png", "step-005.png"], shots);
        foreach (string shot in Directory.GetFiles(tools.PathOf("shots")))
        {
            byte[] png = File.ReadAllBytes(shot);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            // A drawn frame of the game compresses to far more than an empty one.
            Assert.True(png.Length > 20_000, $"{shot} holds {png.Length} bytes");
        }
    }

    [Fact]
    public void Screenshots_without_the_window_are_refused()
    {
        File.WriteAllText(tools.PathOf("s.json"), """{"actions": []}""");

        var (code, _, error) = tools.Run(["scenario", "s.json", "--out", "r.json", "--screenshots", "shots"]);

        Assert.Equal(2, code);
        Assert.Equal("scenario: --screenshots saves what the window shows: add --window", error.Trim());
    }

    [Fact]
    public void A_report_over_its_own_scenario_is_refused_and_the_scenario_kept()
    {
        File.WriteAllText(tools.PathOf("s.json"), """{"actions": []}""");

        var (code, _, error) = tools.Run(["scenario", "s.json", "--out", "s.json"]);

        Assert.Equal(2, code);
        Assert.Equal("scenario s.json: --out names the scenario itself; the report needs a file of its own", error.Trim());
        Assert.Equal("""{"actions": []}""", File.ReadAllText(tools.PathOf("s.json")));
    }

    private (int Code, string Error) InDisplay(string xvfb, string[] args)
    {
        var inner = WorkerCommand.start(args, WorkerCommand.EXECUTABLE);
        var psi = new ProcessStartInfo(xvfb)
        {
            WorkingDirectory = tools.WorkingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // "-a" alone starts every run's search for a free display at the same number, so two runs that
        // start together can pick the same one; a random start keeps them apart.
        string start = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (string a in (string[])["-a", "-n", start, "-s", "-screen 0 1280x1024x24", inner.FileName, .. inner.ArgumentList]) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(180_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the windowed scenario did not end within three minutes");
        }
        return (process.ExitCode, error.Result + output.Result);
    }
}
