using System.Security.Cryptography;

namespace Volleo.Server.SuiLink;

/// <summary>
/// The key of the user salts: the "ZkLogin:MasterSeed" setting (base64) when it is set, otherwise a random seed made
/// at first start and kept in the data folder (readable by the server's user only). Never logged.
/// </summary>
public sealed class MasterSeed
{
    public const string FileName = "zklogin-master-seed";
    public const int MinLength = 32;

    private readonly byte[] _bytes;

    private MasterSeed(byte[] bytes) => _bytes = bytes;

    public ReadOnlySpan<byte> Bytes => _bytes;

    /// <summary>Where the seed came from, for the start-up log ("setting" or the file's path).</summary>
    public string Source { get; private init; } = "";

    /// <summary>A fresh random seed in its stored form (base64).</summary>
    public static string NewText() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(MinLength));

    /// <summary>The seed of the setting (base64, at least 32 bytes).</summary>
    public static MasterSeed FromText(string text, string source)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"The zkLogin master seed ({source}) is not base64");
        }
        if (bytes.Length < MinLength)
            throw new InvalidOperationException($"The zkLogin master seed ({source}) must hold at least {MinLength} bytes");
        return new MasterSeed(bytes) { Source = source };
    }

    /// <summary>The seed of the setting when set, otherwise the one in <paramref name="dataFolder"/> (made when absent).</summary>
    public static MasterSeed Resolve(string? setting, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(setting))
            return FromText(setting, "ZkLogin:MasterSeed");

        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            var fresh = NewText();
            try
            {
                // CreateNew: of two servers starting together on one folder, one writes and both read its seed.
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows())
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using var stream = new FileStream(path, options);
                using var writer = new StreamWriter(stream);
                writer.Write(fresh);
            }
            catch (IOException) when (File.Exists(path))
            {
            }
        }
        return FromText(File.ReadAllText(path), path);
    }
}
/// <summary>
/// Finds the master seed once: the setting; else, with SQLite, the file in the data folder; else (PostgreSQL, where
/// several servers share one database) a seed kept in the database, so every server derives the same salts.
/// </summary>
public sealed class MasterSeedSource(Func<Task<MasterSeed>> resolve)
{
    private readonly Lazy<Task<MasterSeed>> _seed = new(resolve);

    public Task<MasterSeed> GetAsync() => _seed.Value;
}
