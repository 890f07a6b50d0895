using System.Data.Common;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace CashoutServer.Operator;

/// <summary>
/// The Data Protection key ring kept in the reviews database: every instance over one database
/// reads the same keys, so a session cookie or a form token made by one is accepted by the others,
/// and a restart keeps operators signed in.
/// </summary>
public sealed class DatabaseKeyRepository(ReviewDatabase db) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        using DbConnection connection = db.OpenAsync().GetAwaiter().GetResult();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT xml FROM operator_keys ORDER BY name";
        var list = new List<XElement>();
        using var reader = command.ExecuteReader();
        while (reader.Read()) list.Add(XElement.Parse(reader.GetString(0)));
        return list;
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        using var turn = db.WriteTurnAsync().AsTask().GetAwaiter().GetResult();
        using DbConnection connection = db.OpenAsync().GetAwaiter().GetResult();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO operator_keys (name, xml) VALUES (@name, @xml) ON CONFLICT (name) DO NOTHING";
        // The friendly name is the key's id; two instances making a key at once each keep their own.
        ReviewDatabase.Add(command, "@name", friendlyName);
        ReviewDatabase.Add(command, "@xml", element.ToString(SaveOptions.DisableFormatting));
        command.ExecuteNonQuery();
    }
}
