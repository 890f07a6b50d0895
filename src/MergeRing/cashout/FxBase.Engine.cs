namespace FxNS;

public static partial class FxBase
{
    /// <summary>
    /// The engine's information log, written whatever the debug flag. Outside a running engine
    /// (plain unit tests) there is nowhere to write and the line is dropped.
    /// </summary>
    internal static void EngineLog(string line) => Runtime.CurrentOrNull?.Log.Info(line);
}
