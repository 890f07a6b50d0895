using System.Globalization;
using System.Net.NetworkInformation;

namespace MergeRing.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrier, ReachableViaLocalArea }

/// <summary>Application and device facts the product reads; hosts fill them in at start-up.</summary>
public sealed class AppInfo
{
    /// <summary>Writable per-user folder for saves, caches and logs.</summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory("MergeRing");

    /// <summary>Read-only folder of data files packaged with the application.</summary>
    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets");

    public string ProductName { get; init; } = "Merge Ring";
    public string PackageId { get; init; } = "com.mergering.game";
    public string Version { get; init; } = "1.0.0";

    /// <summary>True in development builds (the engine's "editor" role).</summary>
    public bool IsDevelopment { get; init; }

    /// <summary>True while the application runs (as opposed to being edited).</summary>
    public bool IsPlaying { get; init; } = true;

    public string DeviceId { get; init; } = "";
    public string DeviceModel { get; init; } = "Desktop";
    public string DeviceName { get; init; } = Environment.MachineName;
    public string OperatingSystem { get; init; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>Two-letter language code such as "en" or "zh".</summary>
    public string Language { get; init; } = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    /// <summary>Two-letter region code such as "US".</summary>
    public string Region { get; init; } = RegionOf(CultureInfo.CurrentCulture);

    /// <summary>Overrides the live reachability probe (tests, offline runs).</summary>
    public NetworkReachability? ReachabilityOverride { get; init; }

    public NetworkReachability Reachability =>
        ReachabilityOverride ?? (NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable);

    public static string DefaultDataDirectory(string product)
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "mergering-data");
        return Path.Combine(root, product);
    }

    private static string RegionOf(CultureInfo culture)
    {
        try { return culture.Name.Length == 0 ? "US" : new RegionInfo(culture.Name).TwoLetterISORegionName; }
        catch (ArgumentException) { return "US"; }
    }

    /// <summary>A stable id for this install, created once in the data directory.</summary>
    public static string LoadOrCreateDeviceId(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, "device_id");
        try
        {
            if (File.Exists(path))
            {
                string existing = File.ReadAllText(path).Trim();
                if (existing.Length > 0) return existing;
            }
            Directory.CreateDirectory(dataDirectory);
            string id = Guid.NewGuid().ToString("N");
            File.WriteAllText(path, id);
            return id;
        }
        catch (IOException) { return Guid.NewGuid().ToString("N"); }
        catch (UnauthorizedAccessException) { return Guid.NewGuid().ToString("N"); }
    }
}
