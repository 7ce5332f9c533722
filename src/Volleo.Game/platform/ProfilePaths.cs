namespace Volleo.Game.Platform;

/// <summary>
/// Where one player profile of this install keeps its files: the user's data folder (on Linux
/// ~/.local/share/Volleo), one folder per profile below it. <c>--profile NAME</c> picks a profile, so several players
/// can be tried on one machine; without it the profile is "default".
/// </summary>
public sealed class ProfilePaths
{
    public const string DefaultProfile = "default";
    public const string ProfileFlag = "--profile";
    /// <summary>The folder beside the profiles where the machine's shared game server keeps its data; not a profile.</summary>
    public const string SharedServerFolderName = "server";
    private const int MaxProfileLength = 40;

    public ProfilePaths(string root, string profile)
    {
        Root = Path.GetFullPath(root);
        Profile = CheckProfileName(profile);
        DataFolder = Path.Combine(Root, Profile);
    }

    private ProfilePaths(string dataFolder)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        Root = Path.GetDirectoryName(DataFolder) ?? DataFolder;
        Profile = Path.GetFileName(DataFolder);
    }

    /// <summary>The files of a profile whose folder is already known.</summary>
    public static ProfilePaths OfFolder(string dataFolder) => new(dataFolder);

    /// <summary>The folder of all profiles.</summary>
    public string Root { get; }

    public string Profile { get; }

    /// <summary>The profile's own folder.</summary>
    public string DataFolder { get; }

    /// <summary>The stable random identifier of this install and profile.</summary>
    public string DeviceIdFile => Path.Combine(DataFolder, "device-id");

    /// <summary>The settings store's file (for <c>FileSettingsStore</c>).</summary>
    public string SettingsFile => Path.Combine(DataFolder, "settings.json");

    /// <summary>Optional backend settings, for example {"Backend": {"Url": "https://..."}}.</summary>
    public string BackendSettingsFile => Path.Combine(DataFolder, "backend.json");

    /// <summary>Optional settings of the outside services: their addresses ({"Outside": {"Url": "..."}} or
    /// {"Outside": {"WorldTime": {"Url": "..."}}}) and the settings of the stand-ins the game starts itself (for
    /// example {"WorldTime": {"ClockShift": "1.00:00:00"}}, read again when the file changes).</summary>
    public string OutsideSettingsFile => Path.Combine(DataFolder, "outside.json");

    /// <summary>The SQLite file of a server started for this profile alone (games before the shared server had one
    /// each; a game started with <c>--backend-url</c> has none).</summary>
    public string EmbeddedDatabaseFile => Path.Combine(DataFolder, "server", "volleo.db");

    /// <summary>The user's data folder for the game (LocalApplicationData/Volleo; ~/.local/share/Volleo on Linux).</summary>
    public static string DefaultRoot()
    {
        var baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseFolder))
            baseFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseFolder, "Volleo");
    }

    /// <summary>The profile named by <c>--profile NAME</c> (or <c>--profile=NAME</c>) under <paramref name="root"/>.</summary>
    /// <exception cref="ArgumentException">The name is missing or not a plain name.</exception>
    public static ProfilePaths FromArgs(string[] args, string? root = null) =>
        new(root ?? DefaultRoot(), CommandLine.Value(args, ProfileFlag) ?? DefaultProfile);

    /// <summary>Creates the profile's folder when it is missing.</summary>
    public ProfilePaths EnsureCreated()
    {
        Directory.CreateDirectory(DataFolder);
        return this;
    }

    /// <summary>A profile name becomes a folder name, so only letters, digits, '-' and '_' are taken.</summary>
    public static string CheckProfileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxProfileLength
            || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new ArgumentException(
                $"The profile name '{name}' is not usable: give 1 to {MaxProfileLength} letters, digits, '-' or '_'.",
                nameof(name));
        if (string.Equals(name, SharedServerFolderName, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException(
                $"The profile name '{name}' is the folder of the shared game server: pick another one.", nameof(name));
        return name;
    }
}

/// <summary>Reads <c>--flag VALUE</c> and <c>--flag=VALUE</c> options.</summary>
public static class CommandLine
{
    /// <summary>The value of <paramref name="flag"/>, or null when it is absent.</summary>
    /// <exception cref="ArgumentException">The flag is given without a value.</exception>
    public static string? Value(string[] args, string flag)
    {
        string? found = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == flag)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{flag} needs a value.");
                found = args[++i];
            }
            else if (a.StartsWith(flag + "=", StringComparison.Ordinal))
            {
                found = a[(flag.Length + 1)..];
            }
        }
        return found;
    }
}
