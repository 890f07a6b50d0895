/// <summary>Scenario plumbing for the game tests: run a scenario document, or start one and drive the scene by hand.</summary>
internal static class Play
{
    /// <summary>Plays a scenario document and returns its report; the game must log no warning or error.</summary>
    public static ScenarioReport Run(string json)
    {
        using var session = Start(json);
        var report = session.Play();
        Assert.Empty(session.Problems);
        return report;
    }

    /// <summary>
    /// Builds the scene for a scenario and runs it until the first ball waits; the caller disposes it.
    /// The session is strict, so an error inside any frame fails the test.
    /// </summary>
    public static ScenarioSession Start(string json = """{"actions": []}""", int width = 540, int height = 960, bool development = false)
    {
        var session = new ScenarioSession(Scenario.Parse(json), width, height, development, strict: true);
        session.Start();
        return session;
    }

    public static void RunSeconds(this ScenarioSession session, float seconds) =>
        session.Run(new ScenarioAction.Wait(seconds));

    /// <summary>The ring in slot order as the report writes it.</summary>
    public static string Ring(this ScenarioSnapshot s) => string.Join(",", s.Ring);

    public static string Joined(this IReadOnlyList<string> list) => string.Join(",", list);
}
