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

    /// <summary>The longest device id kept: the servers take ids of up to 256 characters.</summary>
    public const int MaxDeviceIdLength = 256;

    /// <summary>
    /// A stable id for this install, created once in the data directory's "device_id". A stored id
    /// that no server would take (empty, longer than <see cref="MaxDeviceIdLength"/>, or holding
    /// anything but visible ASCII) is replaced, and the replacement logged. When the file can be
    /// neither read nor written (it is a folder, the disk is full) the id is derived from the install
    /// itself, so it stays the same from run to run, and the reason is logged.
    /// </summary>
    public static string LoadOrCreateDeviceId(string dataDirectory, Logger? log = null)
    {
        string path = Path.Combine(dataDirectory, "device_id");
        return IdFile.LoadOrCreate(path, log ?? new Logger { ToConsole = false }, "device id", IsDeviceId, () => Guid.NewGuid().ToString("N"))
            ?? DerivedDeviceId(dataDirectory);
    }

    public static bool IsDeviceId(string id)
    {
        if (id.Length is 0 or > MaxDeviceIdLength) return false;
        foreach (char c in id)
            if (c is < '!' or > '~') return false;
        return true;
    }

    /// <summary>An id made from this machine, user and data folder: the same every run, different for every install.</summary>
    private static string DerivedDeviceId(string dataDirectory)
    {
        string seed = "device|" + Environment.MachineName + "|" + Environment.UserName + "|" + Path.GetFullPath(dataDirectory);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(seed)))[..32];
    }
}
