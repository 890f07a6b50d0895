namespace FxNS;

public static partial class FxBase
{
    // Until the engine's log is available the SDK log goes to the console.
    private static void EngineLog(string line) => Console.WriteLine(line);
}
