using System.Security.Cryptography;
using System.Text.Json;

namespace Volleo.Outside.Identity;

/// <summary>
/// The identity provider's folder: its RSA signing key and its token encryption key (made at first start), the test
/// accounts and the revoked grants. Files are readable by the host's user only.
/// </summary>
public sealed class IdentityFolder
{
    private const string SigningKeyFile = "signing-key.pem";
    private const string EncryptionKeyFile = "encryption-key";

    public IdentityFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>The RSA key identity tokens are signed with (2048 bits), made once.</summary>
    public RSA LoadOrCreateSigningKey()
    {
        var file = System.IO.Path.Combine(Path, SigningKeyFile);
        var rsa = RSA.Create();
        if (File.Exists(file))
        {
            rsa.ImportFromPem(File.ReadAllText(file));
            return rsa;
        }
        rsa.KeySize = 2048;
        WritePrivate(file, rsa.ExportPkcs8PrivateKeyPem());
        return rsa;
    }

    /// <summary>The symmetric key that seals authorization codes and refresh tokens (256 bits), made once.</summary>
    public byte[] LoadOrCreateEncryptionKey()
    {
        var file = System.IO.Path.Combine(Path, EncryptionKeyFile);
        if (File.Exists(file))
            return Convert.FromBase64String(File.ReadAllText(file).Trim());
        var key = RandomNumberGenerator.GetBytes(32);
        WritePrivate(file, Convert.ToBase64String(key));
        return key;
    }

    internal T? ReadJson<T>(string name)
    {
        var file = System.IO.Path.Combine(Path, name);
        if (!File.Exists(file)) return default;
        using var stream = File.OpenRead(file);
        return JsonSerializer.Deserialize<T>(stream);
    }

    /// <summary>Writes through a temporary file and a rename, so a crash leaves the old or the new content.</summary>
    internal void WriteJson<T>(string name, T value)
    {
        var file = System.IO.Path.Combine(Path, name);
        var temp = file + ".tmp";
        WritePrivate(temp, JsonSerializer.Serialize(value, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, file, overwrite: true);
    }

    private static void WritePrivate(string file, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(file, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
    }
}
