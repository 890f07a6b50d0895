/// <summary>
/// Device facts a phone reports and a desktop answers in its own way: the model is the
/// computer's maker and product name where the system tells them (Linux DMI data), otherwise
/// "Desktop". The device name, operating-system text and network reachability come from the
/// engine's <see cref="AppInfo"/>, which asks the system directly.
/// </summary>
public static class DesktopDevice
{
    public static string Model()
    {
        string vendor = Read("/sys/devices/virtual/dmi/id/sys_vendor");
        string product = Read("/sys/devices/virtual/dmi/id/product_name");
        string model = (vendor + " " + product).Trim();
        return model.Length == 0 ? "Desktop" : model;
    }

    private static string Read(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
