using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Terralume.Analytics.Server;

/// <summary>
/// The dashboard's data-protection keys in the store.s "dp_keys" table, so a session cookie or form token made by one
/// instance is read by every other. The keys are as secret as the database itself: the SQLite file is its owner's
/// alone (600), a PostgreSQL server guards them with its logins.
/// </summary>
sealed class DatabaseKeyRepository(SqlReportStore store) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        using var db = store.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT xml FROM dp_keys ORDER BY name";
        using var r = cmd.ExecuteReader();
        var keys = new List<XElement>();
        while (r.Read()) keys.Add(XElement.Parse(r.GetString(0)));
        return keys;
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        using var db = store.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO dp_keys (name, xml) VALUES (@name, @xml) ON CONFLICT DO NOTHING";
        var name = cmd.CreateParameter();
        name.ParameterName = "@name";
        name.Value = friendlyName.Length > 0 ? friendlyName : Guid.NewGuid().ToString("N");
        cmd.Parameters.Add(name);
        var xml = cmd.CreateParameter();
        xml.ParameterName = "@xml";
        xml.Value = element.ToString(SaveOptions.DisableFormatting);
        cmd.Parameters.Add(xml);
        cmd.ExecuteNonQuery();
    }
}
