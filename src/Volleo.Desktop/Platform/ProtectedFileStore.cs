using System.Text.Json;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Platform;

/// <summary>
/// Protected storage in the profile's folder: each value encrypted with ASP.NET Core Data Protection (authenticated
/// encryption, keys rotated by the key ring) and kept in protected.json; the key ring lives in the folder
/// "protection-keys" beside it. Folder and files are readable by the user only. A value whose key is gone reads as
/// absent, with a warning.
/// </summary>
public sealed class ProtectedFileStore : IProtectedStore, IDisposable
{
    public const string ValuesFileName = "protected.json";
    public const string KeysFolderName = "protection-keys";
    private const string Purpose = "Volleo.ProtectedStorage.v1";

    private readonly string _file;
    // The key ring's services are built on a worker (they take a while and nothing needs them at start-up); the
    // first value sealed or opened waits for them.
    private readonly Task<(ServiceProvider Services, IDataProtector Protector)> _protection;
    private readonly Volleo.Engine.DebugLog? _log;
    private readonly Dictionary<string, string> _values;
    private readonly object _lock = new();

    public ProtectedFileStore(string profileDataFolder, Volleo.Engine.DebugLog? log = null)
    {
        _log = log;
        _file = Path.Combine(profileDataFolder, ValuesFileName);
        var keys = Path.Combine(profileDataFolder, KeysFolderName);
        PrivateFiles.CreateFolder(keys);
        _protection = Task.Run(() =>
        {
            var services = new ServiceCollection();
            services.AddDataProtection().SetApplicationName("Volleo");
            services.Configure<KeyManagementOptions>(o => o.XmlRepository = new PrivateXmlRepository(keys));
            var provider = services.BuildServiceProvider();
            return (provider, provider.GetRequiredService<IDataProtectionProvider>().CreateProtector(Purpose));
        });
        _values = Load();
    }

    public string ValuesFile => _file;

    private IDataProtector Protector => _protection.GetAwaiter().GetResult().Protector;

    public void SetString(string key, string value)
    {
        var sealedValue = Protector.Protect(key + "\n" + (value ?? ""));
        lock (_lock)
        {
            _values[key] = sealedValue;
            Save();
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        string? sealedValue;
        lock (_lock) _values.TryGetValue(key, out sealedValue);
        if (sealedValue is null) return defaultValue;
        try
        {
            var plain = Protector.Unprotect(sealedValue);
            var nl = plain.IndexOf('\n');
            // The key is sealed with the value, so a value copied under another key is not taken.
            if (nl < 0 || plain[..nl] != key) throw new System.Security.Cryptography.CryptographicException("the value belongs to another key");
            return plain[(nl + 1)..];
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            _log?.LogWarning($"The protected value '{key}' cannot be read any more ({e.Message}); it counts as absent.");
            return defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
            if (_values.Remove(key)) Save();
    }

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(_file)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_file)) is { } d
                ? new Dictionary<string, string>(d, StringComparer.Ordinal)
                : new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            var aside = _file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Copy(_file, aside, overwrite: true);
            _log?.LogWarning($"The protected values file could not be read ({e.Message}); a copy was kept at '{aside}'.");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private void Save() => PrivateFiles.WriteAtomically(_file, JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true }));

    public void Dispose()
    {
        // Services that could not be built have nothing to release (their failure was reported to the use that needed them).
        try { _protection.Wait(); }
        catch (AggregateException) { return; }
        _protection.Result.Services.Dispose();
    }

    /// <summary>The key ring's files, written readable by the user only.</summary>
    private sealed class PrivateXmlRepository(string folder) : IXmlRepository
    {
        public IReadOnlyCollection<XElement> GetAllElements() =>
            Directory.EnumerateFiles(folder, "*.xml").Select(f => XElement.Load(f)).ToList();

        public void StoreElement(XElement element, string friendlyName)
        {
            var name = string.Concat(friendlyName.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'));
            if (name.Length == 0) name = Guid.NewGuid().ToString("N");
            PrivateFiles.WriteAtomically(Path.Combine(folder, name + ".xml"), element.ToString(SaveOptions.DisableFormatting));
        }
    }
}
