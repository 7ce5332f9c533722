using System.Security.Cryptography;

namespace Volleo.Server.ZkLogin;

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

    public static MasterSeed Resolve(string? setting, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            byte[] bytes;
            try
            {
                bytes = Convert.FromBase64String(setting.Trim());
            }
            catch (FormatException)
            {
                throw new InvalidOperationException("ZkLogin:MasterSeed is not base64");
            }
            if (bytes.Length < MinLength)
                throw new InvalidOperationException($"ZkLogin:MasterSeed must hold at least {MinLength} bytes");
            return new MasterSeed(bytes) { Source = "setting" };
        }

        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            var fresh = Convert.ToBase64String(RandomNumberGenerator.GetBytes(MinLength));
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
        var stored = File.ReadAllText(path).Trim();
        byte[] seed;
        try
        {
            seed = Convert.FromBase64String(stored);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"The zkLogin master seed in {path} is not base64");
        }
        if (seed.Length < MinLength)
            throw new InvalidOperationException($"The zkLogin master seed in {path} is shorter than {MinLength} bytes");
        return new MasterSeed(seed) { Source = path };
    }
}
