/*
 * Checks ProtectedFileStore against real files in a temporary profile folder, and the answers of
 * TextCopyClipboard where no display is available. A restart is played by opening a second store
 * over the same folder, so what it reads can only have come from the disk. The store keeps a
 * values file and a folder of keys, and the tests alter or delete these between two stores to see
 * which values still read. Each store test makes its own profile, so the tests share nothing but
 * the Secret constant.
 */
using System.Text;
using System.Text.Json;
using Volleo.Desktop.Platform;
using Volleo.Engine;

namespace Volleo.Desktop.Tests.Platform;

public class ProtectedStorageTests
{
    private const string Secret = "pkan-pagozgdm-Mw6cP1wEi1pSa0dH9iTn6mMa2cWc4aQk8tMs5xEn";

    private static IEnumerable<string> ProfileFiles(string folder) => Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories);

    [Fact]
    public void ASecretIsNotReadableInAnyProfileFileAndReadsBackAfterARestart()
    {
        using var dir = new TempFolder();
        var profile = dir.Sub("profile");
        var settings = new FileSettingsStore(Path.Combine(profile, "settings.json"));
        settings.SetString("state", "0b7d3a52-0000-4000-8000-000000000001");
        settings.Save();
        using (var store = new ProtectedFileStore(profile))
        {
            store.SetString("verifier", Secret);
            Assert.Equal(Secret, store.GetString("verifier"));
        }

        // The secret is searched for as UTF-8, UTF-16 and Base64 bytes. Its first 16 characters
        // are a form of their own, so a file holding only the start of the secret fails too.
        var forms = new[]
        {
            Encoding.UTF8.GetBytes(Secret),
            Encoding.Unicode.GetBytes(Secret),
            Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(Secret))),
            Encoding.UTF8.GetBytes(Secret[..16]),
        };
        foreach (var file in ProfileFiles(profile))
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var form in forms)
                Assert.True(bytes.AsSpan().IndexOf(form) < 0, $"{file} holds the secret in readable form");
        }
        Assert.False(new FileSettingsStore(Path.Combine(profile, "settings.json")).HasKey("verifier"));

        // A new process of the same profile: a fresh store over the same folder.
        using var again = new ProtectedFileStore(profile);
        Assert.True(again.HasKey("verifier"));
        Assert.Equal(Secret, again.GetString("verifier"));
        again.DeleteKey("verifier");
        // The store that deleted the key is still open here, since it is disposed only at the end
        // of the method. The deletion must therefore reach the disk within DeleteKey, not on
        // Dispose.
        using var third = new ProtectedFileStore(profile);
        Assert.False(third.HasKey("verifier"));
        Assert.Equal("none", third.GetString("verifier", "none"));
    }

    [Fact]
    public void TheValuesAndTheKeyRingAreReadableByTheUserOnly()
    {
        // Windows has no Unix file modes and File.GetUnixFileMode throws there, so the test ends
        // early and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var profile = dir.Sub("profile");
        using var store = new ProtectedFileStore(profile);
        store.SetString("token", "t0ken");
        var keys = Path.Combine(profile, ProtectedFileStore.KeysFolderName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keys));
        var files = Directory.GetFiles(keys).Append(store.ValuesFile).ToList();
        // Requires at least one key file besides the values file; with an empty key folder the
        // loop below would check the values file alone.
        Assert.True(files.Count >= 2);
        foreach (var f in files) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
    }

    [Fact]
    public void AValueCopiedUnderAnotherKeyOrWithoutItsKeyRingReadsAsAbsent()
    {
        using var dir = new TempFolder();
        var profile = dir.Sub("profile");
        using (var store = new ProtectedFileStore(profile))
        {
            store.SetString("verifier", Secret);
            store.SetString("other", "x");
        }
        var file = Path.Combine(profile, ProtectedFileStore.ValuesFileName);
        var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!;
        // The values file is one flat JSON object of strings. Copying the stored text of
        // "verifier" to "other" must make "other" read as absent, while "verifier" still reads, so
        // a stored text is good only under its own key.
        values["other"] = values["verifier"];
        File.WriteAllText(file, JsonSerializer.Serialize(values));
        var log = new DebugLog();
        var lines = new LogRecorder(log);
        using (var store = new ProtectedFileStore(profile, log))
        {
            Assert.Equal("", store.GetString("other"));
            Assert.Equal(Secret, store.GetString("verifier"));
        }
        Assert.True(lines.ContainsPart("cannot be read"));

        // With the keys gone the stored text is still in the values file, yet reading it must give
        // the caller's default instead of throwing.
        Directory.Delete(Path.Combine(profile, ProtectedFileStore.KeysFolderName), recursive: true);
        using var lost = new ProtectedFileStore(profile, log);
        Assert.Equal("gone", lost.GetString("verifier", "gone"));
        Assert.False(lines.ContainsPart(Secret));
    }
}

public class ClipboardTests
{
    [Fact]
    public void WithoutADisplayTheClipboardAnswersWhyInsteadOfFailingSilently()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The delegate answers null whatever it is asked, so the result does not hang on the
        // machine running the test.
        var clipboard = new TextCopyClipboard(_ => null);
        var r = clipboard.SetText("code");
        Assert.False(r.Done);
        Assert.Equal(TextCopyClipboard.Unavailable, r.Error);
        Assert.Null(clipboard.GetText());
    }
}
