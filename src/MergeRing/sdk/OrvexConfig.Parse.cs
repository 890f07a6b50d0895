using System.Text.Json;

namespace OrvexNS;

public sealed partial class OrvexConfig
{
    /// <summary>
    /// Parses the file's text strictly: the top level must be an object; a string key holds a
    /// string or null, an integer key a whole number that fits in 32 bits (0 or less, or missing,
    /// gives the screen-derived banner size), a boolean key true or false. Any violation makes the
    /// whole file unusable: the answer is null and a line says why. Never throws.
    /// </summary>
    public static OrvexConfig? ParseFileContent(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            OrvexBase.DeviceLog("Orvex fail to read config file");
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object but " + root.ValueKind);

            int screenWidth = Runtime.CurrentOrNull?.Screen.Width ?? 0;
            int defaultWidth = screenWidth - 10;
            var config = new OrvexConfig
            {
                gameName = Text(root, "gameName"),
                adjustAppkey = Text(root, "androidAdjustAppkey"),
                attributionKey = Text(root, "androidAppsflyerkey"),
                ryKey = Text(root, "androidRykey"),
                ryChannel = Text(root, "androidRychannel"),
                mediationAppid = Text(root, "androidTopOnAppid"),
                mediationKey = Text(root, "androidTopOnKey"),
                rewardPlacementId = Text(root, "androidToponRewardPlacementId"),
                interstitialPlacementId = Text(root, "androidToponInterstitialPlacementId"),
                bannePlacementId = Text(root, "androidToponBannePlacementId"),
                bannerWidth = Size(root, "bannerWidth", defaultWidth),
                bannerHeight = Size(root, "bannerHeight", defaultWidth / 6),
                chn = Flag(root, "chn"),
                adtag = Text(root, "adtag"),
                debug = Flag(root, "debug"),
            };
            OrvexBase.DeviceLog("Orvex load config success from file ");
            return config;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            OrvexBase.DeviceLog("get config from file getting unknow error " + e.Message);
            return null;
        }
    }

    private static string? Text(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value)) return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            _ => throw new FormatException($"\"{key}\" must be a string, not {value.ValueKind}"),
        };
    }

    private static int Size(JsonElement root, string key, int fallback)
    {
        if (!root.TryGetProperty(key, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{key}\" must be a whole number, not {value.ValueKind}");
        // A fractional or exponent form (320.5, 3.2e2) is not an integer of the file format.
        string raw = value.GetRawText();
        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0 || !value.TryGetInt32(out int size))
            throw new FormatException($"\"{key}\" must be a whole number that fits in 32 bits, not {raw}");
        return size <= 0 ? fallback : size;
    }

    private static bool Flag(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value)) return false;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"\"{key}\" must be true or false, not {value.ValueKind}"),
        };
    }
}
