using System.Security.Cryptography;
using Volleo.Engine;

namespace Volleo.Game.Platform;

/// <summary>The device's unique identifier: the custom id every login of this install uses.</summary>
public interface IDeviceIdentity
{
    string DeviceUniqueIdentifier { get; }
}

/// <summary>An identifier held in memory (tests, and runs without a data folder).</summary>
public sealed class MemoryDeviceIdentity(string id) : IDeviceIdentity
{
    public string DeviceUniqueIdentifier { get; } = id;
}

/// <summary>
/// An identifier kept in a file of the profile's data folder: created once from a cryptographically random GUID and
/// read back on every later start. It is written to a temporary file and renamed into place, readable by the user only.
/// A file that does not hold an identifier is kept aside and a new identifier is made.
/// </summary>
public sealed class FileDeviceIdentity : IDeviceIdentity
{
    private FileDeviceIdentity(string path, string id, string? notice)
    {
        Path = path;
        DeviceUniqueIdentifier = id;
        Notice = notice;
    }

    public string Path { get; }

    public string DeviceUniqueIdentifier { get; }

    /// <summary>Why a stored file was replaced, when it was.</summary>
    public string? Notice { get; }

    public static FileDeviceIdentity LoadOrCreate(string path)
    {
        string? notice = null;
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (Guid.TryParseExact(text, "N", out var stored)) return new FileDeviceIdentity(path, stored.ToString("N"), null);
            var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(path, aside, overwrite: true);
            notice = $"The device id file did not hold an id; it was kept at '{aside}' and a new id was made.";
        }
        var id = NewId();
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        PrivateFiles.WriteAtomically(path, id);
        return new FileDeviceIdentity(path, id, notice);
    }

    /// <summary>A version-4 GUID from the system's cryptographic random source, as 32 hex digits.</summary>
    public static string NewId()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // version 4 (the Guid layout keeps this byte in place)
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // RFC 4122 variant
        return new Guid(bytes).ToString("N");
    }
}

/// <summary>The runtime's device identity service.</summary>
public static class DeviceIdentity
{
    /// <summary>The identity installed on <paramref name="rt"/>; a runtime without one gets a random id for its lifetime.</summary>
    public static IDeviceIdentity Of(EngineRuntime rt)
    {
        var id = rt.GetService<IDeviceIdentity>();
        if (id is null)
        {
            id = new MemoryDeviceIdentity(FileDeviceIdentity.NewId());
            rt.AddService(id);
        }
        return id;
    }
}
