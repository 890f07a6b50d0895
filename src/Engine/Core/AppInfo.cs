using System.Globalization;
using System.Net.NetworkInformation;

namespace MergeRing.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrier, ReachableViaLocalArea }

/// <summary>
/// Application and device facts the product reads; hosts fill them in at start-up. The product
/// names itself (<see cref="ProductName"/>, <see cref="PackageId"/>, <see cref="DataDirectory"/>):
/// the engine knows no game.
/// </summary>
public sealed class AppInfo
{
    /// <summary>Writable per-user folder for saves, caches and logs.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Read-only folder of data files packaged with the application.</summary>
    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets");

    /// <summary>The product's name as a person reads it; empty until the product sets it.</summary>
    public string ProductName { get; init; } = "";

    /// <summary>The product's package id (reverse domain name); empty until the product sets it.</summary>
    public string PackageId { get; init; } = "";
    public string Version { get; init; } = "1.0.0";

    /// <summary>True in development builds (the engine's "editor" role).</summary>
    public bool IsDevelopment { get; init; }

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

    /// <summary>The per-user folder for saves of the product whose folder name is <paramref name="product"/>.</summary>
    public static string DefaultDataDirectory(string product)
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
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
