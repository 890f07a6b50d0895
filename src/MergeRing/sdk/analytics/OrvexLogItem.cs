using System.Globalization;

namespace OrvexNS;

/// <summary>
/// One analytics record: a map of strings in insertion order, which is also its order in the
/// upload. The event, its parameters (as a JSON text under "value"), the client time and the
/// session's sequence number are set when the record is made, on any thread; the device fields
/// are added when its batch is built. A key is kept only when its value is present and non-empty.
/// </summary>
public sealed class OrvexLogItem
{
    /// <summary>The session's record numbering.</summary>
    private sealed class Numbering
    {
        public int next;
    }

    public readonly OrderedDictionary<string, string> data = new(14);

    public OrvexLogItem(string eventName, IEnumerable<KeyValuePair<string, string?>>? paramMap)
    {
        Put("value", paramMap is null ? "{}" : OrvexJson.WriteObject(paramMap));
        Put("ev", eventName);
        Put("clientTs", OrvexBase.GetTimestamp().ToString(CultureInfo.InvariantCulture));
        Put("logIndex", GetIndex().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The next sequence number, unique and consecutive across threads.</summary>
    public static int GetIndex() => Interlocked.Increment(ref Runtime.Current.Services.Get<Numbering>().next) - 1;

    /// <summary>Adds the device record's fields and returns the whole map (once per record, when its batch is built).</summary>
    public OrderedDictionary<string, string> ToMap()
    {
        var info = Orvex.GetStaticInfo();
        if (info is null) return data;
        Put("gameName", info.gameName);
        Put("deviceId", info.deviceid);
        Put("package", info.pn);
        Put("platform", info.platform);
        Put("idfa", info.idfa);
        Put("uid", info.uid);
        Put("idfv", info.idfv);
        Put("androidId", info.android_id);
        Put("attrid", info.attrid);
        Put("sessionId", info.sessionId);
        return data;
    }

    private void Put(string key, string? value)
    {
        if (!string.IsNullOrEmpty(value)) data[key] = value;
    }

    public override string ToString() => "record " + (data.TryGetValue("ev", out var ev) ? ev : "?");
}
