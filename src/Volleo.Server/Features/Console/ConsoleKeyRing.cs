using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Volleo.Server.Storage;

namespace Volleo.Server.OperatorConsole;

/// <summary>
/// The data-protection key ring (anti-forgery tokens, enrolment secrets in forms, TOTP secrets at rest) in table
/// <c>console_keys</c>, so every server sharing the database reads the same keys: a form made by one server is
/// accepted by another.
/// </summary>
internal sealed class ConsoleKeyRing(ISqlStorage storage) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements() =>
        // Data protection asks synchronously and caches the ring; this runs when the ring is loaded or refreshed.
        storage.ReadAsync<IReadOnlyCollection<XElement>>(c =>
        {
            using var cmd = Sql.Command(c, null, "SELECT xml FROM console_keys ORDER BY name");
            using var r = cmd.ExecuteReader();
            var list = new List<XElement>();
            while (r.Read())
                list.Add(XElement.Parse(r.GetString(0)));
            return list;
        }).GetAwaiter().GetResult();

    public void StoreElement(XElement element, string friendlyName) =>
        storage.WriteAsync((c, tx) => Sql.Exec(c, tx,
            "INSERT INTO console_keys (name, xml) VALUES (@n, @x) ON CONFLICT (name) DO NOTHING",
            ("@n", friendlyName + "-" + Guid.NewGuid().ToString("N")), ("@x", element.ToString(SaveOptions.DisableFormatting))))
            .GetAwaiter().GetResult();
}
