using System.Text.Json;
using Cashout.Protocol;

namespace FxNS;

/// <summary>Writes the SDK's JSON texts with members in the order given.</summary>
internal static class FxJson
{
    public static string Write(Action<Utf8JsonWriter> members) => ProtocolJson.Write(members);

    /// <summary>A flat object of strings, in the map's order.</summary>
    public static string Write(IEnumerable<KeyValuePair<string, string>> map) => ProtocolJson.Write(map);
}
