using Volleo.Game.Backend;
using Volleo.Game.Platform;

namespace Volleo.Game.Tests;

public sealed class PlatformTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "volleo-platform-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(new string[0], "default")]
    [InlineData(new[] { "--profile", "alice" }, "alice")]
    [InlineData(new[] { "--profile=bob_2" }, "bob_2")]
    public void A_profile_keeps_its_own_folder(string[] args, string profile)
    {
        var paths = ProfilePaths.FromArgs(args, _root);
        Assert.Equal(profile, paths.Profile);
        Assert.Equal(Path.Combine(Path.GetFullPath(_root), profile, "device-id"), paths.DeviceIdFile);
        Assert.StartsWith(paths.DataFolder, paths.SettingsFile);
        Assert.StartsWith(paths.DataFolder, paths.EmbeddedDatabaseFile);
    }

    [Theory]
    [InlineData("--profile", "../other")]
    [InlineData("--profile", "a/b")]
    [InlineData("--profile", "")]
    [InlineData("--profile", ".")]
    public void A_profile_name_that_is_not_a_plain_name_is_refused(string flag, string value) =>
        Assert.Throws<ArgumentException>(() => ProfilePaths.FromArgs([flag + "=" + value], _root));

    [Fact]
    public void The_device_id_is_made_once_and_read_back()
    {
        var a = ProfilePaths.FromArgs(["--profile", "a"], _root);
        var b = ProfilePaths.FromArgs(["--profile", "b"], _root);
        var first = FileDeviceIdentity.LoadOrCreate(a.DeviceIdFile).DeviceUniqueIdentifier;
        Assert.Equal(first, FileDeviceIdentity.LoadOrCreate(a.DeviceIdFile).DeviceUniqueIdentifier);
        Assert.NotEqual(first, FileDeviceIdentity.LoadOrCreate(b.DeviceIdFile).DeviceUniqueIdentifier);
        Assert.True(Guid.TryParseExact(first, "N", out var guid));
        Assert.Equal(4, guid.Version);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(a.DeviceIdFile));
    }

    [Fact]
    public void A_damaged_device_id_file_is_kept_aside()
    {
        var path = Path.Combine(_root, "device-id");
        Directory.CreateDirectory(_root);
        File.WriteAllText(path, "garbage");
        var id = FileDeviceIdentity.LoadOrCreate(path);
        Assert.NotNull(id.Notice);
        Assert.Equal(id.DeviceUniqueIdentifier, File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_root, "device-id.unreadable-*"));
    }

    [Theory]
    [InlineData(new[] { "--backend-url", "https://play.example/" }, "http://127.0.0.1:1/", "https://play.example/", BackendAddressSource.Flag)]
    [InlineData(new string[0], "http://127.0.0.1:5080", "http://127.0.0.1:5080/", BackendAddressSource.Environment)]
    [InlineData(new string[0], null, "https://file.example/", BackendAddressSource.SettingsFile)]
    public void The_backend_address_comes_from_the_flag_then_the_environment_then_the_file(string[] args, string? env,
        string expected, BackendAddressSource source)
    {
        Directory.CreateDirectory(_root);
        var file = Path.Combine(_root, "backend.json");
        File.WriteAllText(file, """{"Backend":{"Url":"https://file.example/"}}""");
        var setting = BackendAddress.Resolve(args, n => n == "Backend__Url" ? env : null, file);
        Assert.Equal((new Uri(expected), source), (setting.Url, setting.Source));
    }

    [Fact]
    public void Without_an_address_the_game_starts_its_own_server() =>
        Assert.Equal(new BackendAddressSetting(null, BackendAddressSource.None),
            BackendAddress.Resolve([], _ => null, Path.Combine(_root, "missing.json")));

    [Theory]
    [InlineData("ftp://play.example/")]
    [InlineData("not an address")]
    [InlineData("http://play.example/")]
    [InlineData("https://user:secret@play.example/")]
    public void An_unusable_address_is_refused_with_the_reason(string url)
    {
        var e = Assert.Throws<ArgumentException>(() => BackendAddress.Resolve(["--backend-url", url], _ => null, null));
        Assert.Contains("Backend:Url", e.Message);
    }
}
