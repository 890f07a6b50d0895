/// <summary>Screen-shape classes, by height ÷ width.</summary>
public enum DeviceType
{
    iPad = 0,
    Normal = 1,
    AndroidNarrow = 2,
    iPhoneX = 3,
    SuperNarrow = 4,
}

/// <summary>The screen's shape class and whether the game runs in the development role.</summary>
public static class DeviceInfo
{
    /// <summary>The class of the current screen, computed on every read.</summary>
    public static DeviceType CurrentDevice
    {
        get
        {
            var screen = Runtime.Current.Screen;
            return classify(screen.Width, screen.Height);
        }
    }

    /// <summary>True in a development run (<c>--dev</c>) on a desktop system: the engine's editor role.</summary>
    public static bool IsEditor =>
        Runtime.Current.App.IsDevelopment && (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || OperatingSystem.IsLinux());

    /// <summary>The class of a screen of <paramref name="width"/> × <paramref name="height"/> pixels; boundary ratios fall to <see cref="DeviceType.Normal"/>.</summary>
    public static DeviceType classify(int width, int height)
    {
        float r = (float)height / width;
        if (r > 1.3f && r < 1.4f) return DeviceType.iPad;
        if (r > 1.7f && r < 1.8f) return DeviceType.Normal;
        if (r > 1.8f && r < 2.1f) return DeviceType.AndroidNarrow;
        if (r > 2.1f && r < 2.2f) return DeviceType.iPhoneX;
        if (r > 2.2f) return DeviceType.SuperNarrow;
        return DeviceType.Normal;
    }
}
