namespace MergeRing.Tests;

/// <summary>
/// The shared test host as the game needs it: the game's identity in the application facts. Each
/// host is a session of its own, so the game's values start fresh without any reset.
/// </summary>
internal static class GameTestHost
{
    public static TestHost Start(int seed = 7, string deviceModel = "Desktop", float frameStep = 1f / 60f) =>
        Start(dir => App(dir, deviceModel), seed, frameStep: frameStep);

    public static TestHost Start(Func<string, AppInfo> app, int seed = 7, string? dataDirectory = null, float frameStep = 1f / 60f) =>
        new(app, seed, dataDirectory, frameStep);

    /// <summary>The application facts of a test install in <paramref name="dataDirectory"/>.</summary>
    public static AppInfo App(string dataDirectory, string deviceModel = "Desktop", string deviceId = "tests", string language = "en", string region = "US") => new()
    {
        DataDirectory = dataDirectory,
        ProductName = GameIdentity.PRODUCT_NAME,
        PackageId = GameIdentity.PACKAGE_ID,
        DeviceId = deviceId,
        DeviceModel = deviceModel,
        Language = language,
        Region = region,
    };
}
