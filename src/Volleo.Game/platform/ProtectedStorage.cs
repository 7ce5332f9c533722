namespace Volleo.Game.Platform;

/// <summary>
/// Storage for secrets (PKCE verifiers, tokens): kept encrypted and apart from the plain settings store, which never
/// holds them. Values are written at once.
/// </summary>
public interface IProtectedStore
{
    void SetString(string key, string value);

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it
    /// can no longer be read (for example when its key ring was lost).</summary>
    string GetString(string key, string defaultValue = "");

    bool HasKey(string key);

    void DeleteKey(string key);
}

/// <summary>Secrets in memory only (tests and runs without a profile).</summary>
public sealed class MemoryProtectedStore : IProtectedStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public void SetString(string key, string value) => _values[key] = value ?? "";

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);
}
