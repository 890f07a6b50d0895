using System.Globalization;

/// <summary>
/// Development capture: the Q key saves a PNG of the screen into a folder per screen size, beside
/// the data folder ("Merge Ring_Screenshot/540x960/540x960_{guid}.png"). It acts only in
/// development runs; a player's Q does nothing.
/// </summary>
public sealed class ScreenShot : Component
{
    protected override void Update()
    {
        if (!Runtime.Input.GetKeyDown(Key.Q) || !DeviceInfo.IsEditor) return;
        var screen = Runtime.Screen;
        string size = screen.Width.ToString(CultureInfo.InvariantCulture) + "x" + screen.Height.ToString(CultureInfo.InvariantCulture);
        string folder = screenshotFolder(Runtime.App, size);
        Directory.CreateDirectory(folder);
        string fileName = size + "_" + Guid.NewGuid().ToString() + ".png";
        Runtime.RequestScreenshot(Path.Combine(folder, fileName));
        Runtime.Log.Info("***Screenshot" + fileName + "***");
    }

    /// <summary>A sibling of the data folder named after the product, with one subfolder per screen size.</summary>
    public static string screenshotFolder(AppInfo app, string size)
    {
        string data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(app.DataDirectory));
        string parent = Path.GetDirectoryName(data) ?? data;
        return Path.Combine(parent, app.ProductName + "_Screenshot", size);
    }
}
