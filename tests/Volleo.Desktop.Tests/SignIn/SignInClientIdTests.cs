/*
 * Checks which source wins for the client id by writing the settings file, or leaving it out, and
 * passing a lookup in place of the real environment. Each case gets a fresh profile folder, so no
 * file is left over from another.
 */
using Volleo.Desktop.Platform;
using Volleo.Game.Platform;
using Volleo.Game.Scene;

namespace Volleo.Desktop.Tests.SignIn;

/// <summary>The game's client id at the identity provider is a setting: environment, then outside.json, then the default.</summary>
public sealed class SignInClientIdTests : IDisposable
{
    private readonly ProfilePaths _paths = ProfilePaths.OfFolder(
        Path.Combine(Path.GetTempPath(), "volleo-client-id", Guid.NewGuid().ToString("N"))).EnsureCreated();

    public void Dispose()
    {
        try { Directory.Delete(_paths.DataFolder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(null, null, SignInParts.DefaultClientId)]
    [InlineData(null, """{"SignIn":{"ClientId":"from-file"}}""", "from-file")]
    [InlineData("from-env", """{"SignIn":{"ClientId":"from-file"}}""", "from-env")]
    [InlineData(null, "{ not json", SignInParts.DefaultClientId)]
    public void The_client_id_comes_from_the_first_place_that_sets_it(string? environment, string? file, string expected)
    {
        // A null case leaves the file missing, which must give the default just as the file with
        // broken JSON does.
        if (file is not null) File.WriteAllText(_paths.OutsideSettingsFile, file);

        var id = OidcSignIn.ClientId(_paths, name => name == "SignIn__ClientId" ? environment : null);

        Assert.Equal(expected, id);
    }
}
