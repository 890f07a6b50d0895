using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MergeRing.Tests.Launch;

/// <summary>
/// "--record" in the desktop game: the autoplayer plays in the real window (in Debian's xvfb),
/// the game writes the scenario, and the headless scenario runner replays it to the same end.
/// </summary>
public sealed class RecordWindowTests : IDisposable
{
    private readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    [SkippableFact]
    public void Play_recorded_in_the_window_replays_headless_to_the_same_end()
    {
        string? xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb == null && Environment.GetEnvironmentVariable(ScenarioWindowTests.RequiredVariable) is "1" or "true")
            throw new InvalidOperationException($"xvfb-run is required here ({ScenarioWindowTests.RequiredVariable}) but is not installed.");
        Skip.If(xvfb == null, "no xvfb-run (install Debian's xvfb package) to give the window a display");

        // The cash-out server's address answers nothing: the centre stays closed, as in a run without one.
        string nowhere = "http://127.0.0.1:" + FailingServer.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (code, output) = InDisplay(xvfb!, ["--autoplay", "--record", "played.json", "--frames", "1500", "--seed", "5", "--data-dir", "data",
            "--cashout-server-url", nowhere, "--cashout-secret", "abcdefghijklmnopqr", "--stats"]);
        Assert.True(code == 0, output);
        // The replay steps 1/60 s frames; a window whose frames ran far longer (a debug build on a
        // software renderer, a loaded machine) played its tweens and flights in coarser steps, and an
        // exact replay of that is not what a recording promises (docs/scenario.md).
        var p95 = System.Text.RegularExpressions.Regex.Match(output, @"frame_ms_p95 ([0-9.]+)");
        Assert.True(p95.Success, output);
        double slowFrames = double.Parse(p95.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Skip.If(slowFrames > 25, $"the window's frames took {slowFrames} ms at the 95th percentile, too long for an exact replay at 1/60 s");

        var recorded = JsonNode.Parse(File.ReadAllText(game.PathOf("played.json")))!.AsObject();
        var end = recorded["end"]!.AsObject();
        var actions = recorded["actions"]!.AsArray();
        int settled = end["actions"]!.GetValue<int>();
        Assert.True(actions.Count(a => a!.AsObject().ContainsKey("shoot")) >= 5, recorded.ToJsonString());
        Assert.Contains(actions, a => a!["press"]?.GetValue<string>() == "PassPanel/NextBtn");

        // The window closed at its last frame, maybe mid-shot: the replay takes the steps that had settled.
        while (actions.Count > settled) actions.RemoveAt(actions.Count - 1);
        File.WriteAllText(game.PathOf("settled.json"), recorded.ToJsonString());
        string report = game.PathOf("report.json");
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        try { Assert.True(ScenarioRunner.Run(["scenario", game.PathOf("settled.json"), "--out", report, "--strict"]) == 0, error.ToString()); }
        finally { Console.SetError(previous); }

        var final = JsonNode.Parse(File.ReadAllText(report))!["final"]!;
        Assert.Equal(end["ring"]!.ToJsonString(), final["ring"]!.ToJsonString());
        Assert.Equal(end["score"]!.GetValue<int>(), final["score"]!.GetValue<int>());
        Assert.Equal(end["level"]!.GetValue<int>(), final["level"]!.GetValue<int>());
        Assert.True(end["level"]!.GetValue<int>() >= 2, end.ToJsonString());
    }

    private (int Code, string Output) InDisplay(string xvfb, string[] args)
    {
        var inner = WorkerCommand.start(args, "MergeRing.Desktop");
        var psi = new ProcessStartInfo(xvfb)
        {
            WorkingDirectory = game.WorkingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (string[])["-a", "-s", "-screen 0 1280x1024x24", inner.FileName, .. inner.ArgumentList]) psi.ArgumentList.Add(a);
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MERGERING_", StringComparison.OrdinalIgnoreCase)).ToList()) psi.Environment.Remove(key);
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(180_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the recorded game did not end within three minutes");
        }
        return (process.ExitCode, error.Result + output.Result);
    }
}
