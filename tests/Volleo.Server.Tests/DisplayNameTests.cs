/*
 * Tests the skeleton that gives look-alike display names one common form, the rules that refuse a
 * name, and the storage that lets one player hold a look. The pure text tests compare DisplayNames
 * and TextRules with ICU through IcuReference, so the server's own rules are measured against an
 * outside reference. The later tests set names over the wire and directly in the store, including
 * a database whose names were written before skeletons were kept.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Volleo.Server.Accounts;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.Tests;

/// <summary>Display names that look alike are one name; names that draw nothing are refused.</summary>
public sealed class DisplayNameTests
{
    /// <summary>
    /// A fixed time, so that the logins in the storage tests have a known order.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Pairs that Unicode's confusables data (through ICU) calls look-alikes, each spelled two ways.</summary>
    public static TheoryData<string, string, string> LookAlikes => new()
    {
        { "Zoë", "Zoe\u0308", "precomposed and decomposed ë" },
        { "Zoë", "Z\u043E\u0451", "Cyrillic о and ё" },
        { "Zoë", "\uFF3A\uFF4F\u00EB", "fullwidth Ｚ and ｏ" },
        { "Paul", "\u0420\u0430ul", "Cyrillic Р and а" },
        { "Hope", "\u041D\u043E\u0440\u0435", "Cyrillic Н, о, р, е" },
        { "ZOE", "\u0396\u039F\u0395", "Greek Ζ, Ο, Ε" },
        { "Bill", "BilI", "capital I for l" },
        { "BO0M", "BOOM", "digit 0 for O" },
        { "mario", "rnario", "rn for m" },
    };

    /// <summary>
    /// The first assertion checks the pair itself: if ICU does not call the two alike, the test
    /// data is wrong and not the server. The skeletons are compared only with each other, because
    /// the server's form also folds case and need not equal ICU's text.
    /// </summary>
    [Theory]
    [MemberData(nameof(LookAlikes))]
    public void Look_alikes_by_the_standard_have_one_skeleton(string name, string lookAlike, string why)
    {
        Assert.Equal(IcuReference.Skeleton(name), IcuReference.Skeleton(lookAlike));
        Assert.True(DisplayNames.Skeleton(name) == DisplayNames.Skeleton(lookAlike), why);
    }

    /// <summary>
    /// Guards against a skeleton that folds too much: in the first pair the accent alone must keep
    /// the names apart.
    /// </summary>
    [Theory]
    [InlineData("Zoe", "Zoë")]
    [InlineData("Paul", "Saul")]
    [InlineData("Anna", "Anne")]
    [InlineData("Ivan", "Iwan")]
    public void Names_that_look_different_keep_their_own_skeletons(string name, string other)
    {
        Assert.NotEqual(IcuReference.Skeleton(name), IcuReference.Skeleton(other));
        Assert.NotEqual(DisplayNames.Skeleton(name), DisplayNames.Skeleton(other));
    }

    [Fact]
    public void Every_Latin_Greek_and_Cyrillic_letter_the_standard_draws_as_Latin_has_that_Latin_skeleton()
    {
        var checkedLetters = 0;
        var wrong = new List<string>();
        // From the digit 0 to the end of the Cyrillic Supplement block, which takes in the Latin,
        // Greek and Cyrillic letters below it.
        for (var c = 0x30; c <= 0x52F; c++)
        {
            var letter = ((char)c).ToString();
            // A character that composition replaces, such as U+0374, which becomes U+02B9, cannot
            // occur in a composed name and is left out.
            if (!char.IsLetterOrDigit(letter, 0) || !letter.IsNormalized(NormalizationForm.FormC))
                continue;
            // The standard's prototypes of the letter, of its other case and of its compatibility form: our skeleton
            // folds case and compatibility forms, so a letter takes the prototype of one of them.
            var compatible = letter.Normalize(NormalizationForm.FormKC);
            // Going up and then down in case reaches letters that one step misses: final sigma ς
            // goes up to Σ and comes down as σ. For Cyrillic Р the list holds the prototypes of Р
            // and р, which are Latin P and p.
            var prototypes = new[] { letter, compatible }
                .SelectMany(x => new[] { x, x.ToUpperInvariant(), x.ToLowerInvariant(), x.ToUpperInvariant().ToLowerInvariant() })
                .Select(IcuReference.Skeleton).Where(IsLatinText).Distinct().ToList();
            // The standard does not draw this letter as Latin in any of its forms, so there is
            // nothing to compare.
            if (prototypes.Count == 0)
                continue;
            checkedLetters++;
            var ours = DisplayNames.Skeleton(letter);
            // The prototypes go through the server's skeleton too, so that both sides are folded
            // in the same way before they are compared.
            if (!prototypes.Any(p => DisplayNames.Skeleton(p) == ours))
                wrong.Add($"U+{c:X4} {letter}: ours {Escape(ours)}, the standard's {string.Join(" or ", prototypes.Select(Escape))}");
        }
        // Without this floor, a reference or filter that yields no Latin prototypes would let the
        // test pass with nothing compared.
        Assert.True(checkedLetters > 300, $"only {checkedLetters} letters were compared (ICU {IcuReference.Version})");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Default_ignorable_code_points_are_those_of_the_character_database()
    {
        var differ = new List<string>();
        for (var c = 0; c <= 0x10FFFF; c++)
        {
            // Surrogates are not characters by themselves, so they are skipped.
            if (c is >= 0xD800 and <= 0xDFFF)
                continue;
            if (TextRules.IsDefaultIgnorable(c) != IcuReference.IsDefaultIgnorable(c))
                differ.Add($"U+{c:X4}");
        }
        // The list is cut at 50, since a wrong range could differ in thousands of places.
        Assert.True(differ.Count == 0, "differ from ICU: " + string.Join(", ", differ.Take(50)));
    }

    /// <summary>
    /// One invisible character is enough: "Bob" followed by a filler is refused as a whole, not
    /// trimmed to "Bob".
    /// </summary>
    [Theory]
    [InlineData("\u3164\u3164\u3164", "Hangul filler")]
    [InlineData("\u115F\u1160\u115F", "Hangul choseong and jungseong fillers")]
    [InlineData("\uFFA0\uFFA0\uFFA0", "halfwidth Hangul filler")]
    [InlineData("Bob\u3164", "a filler after a name")]
    [InlineData("Zo\u034Fe", "combining grapheme joiner")]
    [InlineData("Zoe\uFE0F", "variation selector")]
    [InlineData("\u00A0\u00A0\u00A0", "no-break spaces")]
    [InlineData("\u2800\u2800\u2800", "Braille blank")]
    [InlineData("\u3000\u3000\u3000", "ideographic spaces")]
    [InlineData("   ", "spaces")]
    [InlineData("\u0301\u0301\u0301", "marks without a letter")]
    public void Names_that_draw_nothing_are_refused(string name, string why)
    {
        Assert.True(DisplayNames.Problem(name) is not null, why);
    }

    [Fact]
    public void The_length_limit_counts_the_composed_name()
    {
        // 13 letters with a separate mark are 26 UTF-16 units but 13 composed letters.
        var decomposed = string.Concat(Enumerable.Repeat("e\u0301", 13));
        Assert.Null(DisplayNames.Problem(decomposed));
        Assert.Equal(13, DisplayNames.Normalize(decomposed).Length);
    }

    [Fact]
    public async Task Over_the_wire_a_look_alike_of_a_held_name_is_not_available_and_names_are_stored_composed()
    {
        await using var s = await TestServer.StartAsync();
        var (holder, _) = await s.LoginAsync("look-holder");
        // The name is sent decomposed. The reply and the later account query must both give the
        // composed form, which shows that it was stored that way and not only echoed.
        var set = await s.PostAsync("UpdateUserTitleDisplayName", new { DisplayName = "Zoe\u0308" }, holder);
        Assert.Equal(HttpStatusCode.OK, set.Status);
        Assert.Equal("Zoë", set.Data.GetProperty("DisplayName").GetString());
        var info = await s.PostAsync("GetAccountInfo", "{}", holder);
        Assert.Equal("Zoë", info.Data.GetProperty("AccountInfo").GetProperty("TitleInfo").GetProperty("DisplayName").GetString());

        var (other, _) = await s.LoginAsync("look-other");
        foreach (var lookAlike in new[] { "Zoë", "Z\u043E\u0451", "\uFF3A\uFF4F\u00EB", "ZOË", "zoe\u0308" })
            WireTests.AssertError(await s.PostAsync("UpdateUserTitleDisplayName", new { DisplayName = lookAlike }, other),
                HttpStatusCode.BadRequest, "NameNotAvailable", 1058);
        // This name breaks the rules for names before any holder matters, so the error is
        // InvalidParams and not NameNotAvailable.
        WireTests.AssertError(await s.PostAsync("UpdateUserTitleDisplayName", new { DisplayName = "\u3164\u3164\u3164" }, other),
            HttpStatusCode.BadRequest, "InvalidParams", 1000);
        // The holder may write its own name another way; a name that only looks different is free.
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("UpdateUserTitleDisplayName", new { DisplayName = "Z\u043E\u0451" }, holder)).Status);
        // "Zoe" without the accent has another skeleton, so it is free although "Zoë" is held.
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("UpdateUserTitleDisplayName", new { DisplayName = "Zoe" }, other)).Status);
    }

    /// <summary>
    /// The database is brought to the accounts' first schema step, filled with names that clash by
    /// look, and then migrated fully. The kept names must survive unchanged and still block
    /// newcomers until the last holder of the look has left it.
    /// </summary>
    [Theory]
    [MemberData(nameof(StorageTests.Providers), MemberType = typeof(StorageTests))]
    public async Task Existing_names_that_already_look_alike_keep_them_and_hold_their_look_against_new_names(string provider)
    {
        await using var s = await StoreUnderTest.CreateAsync(provider, migrate: false);
        var storage = s.Store.Owned!;
        await storage.MigrateAsync();
        var accounts = new AccountsFeature();
        // A database from before skeletons: the accounts' first step only, and names the old rules let in.
        await storage.MigrateFeatureAsync(accounts.Name, accounts.SchemaSteps.Take(1).ToList());
        var first = (await s.Store.LoginAsync("old-first", true, T0))!.Player.Id;
        var second = (await s.Store.LoginAsync("old-second", true, T0.AddMinutes(1)))!.Player.Id;
        var latin = (await s.Store.LoginAsync("old-latin", true, T0.AddMinutes(2)))!.Player.Id;
        var newcomer = (await s.Store.LoginAsync("newcomer", true, T0.AddMinutes(3)))!.Player.Id;
        // The rows are written with plain SQL to put the clash in place. The old key is only the
        // upper-case name, so "PAUL" and its Cyrillic twin have different keys and could both be
        // stored.
        foreach (var (id, name) in new[] { (first, "Paul"), (second, "\u0420\u0430ul"), (latin, "Zoe\u0308") })
            await storage.WriteAsync(id, (c, tx) => Sql.Exec(c, tx,
                "UPDATE players SET display_name = @n, display_name_key = @k, name_search = @k WHERE id = @id",
                ("@n", name), ("@k", name.ToUpperInvariant()), ("@id", id)));

        // The checks below hold only if this second migration, with the full list of steps and the
        // AfterSchemaStep hook, also records the look of names already in the table.
        await storage.MigrateFeatureAsync(accounts.Name, accounts.SchemaSteps, accounts.AfterSchemaStep);

        Assert.Equal("Paul", (await s.Store.GetPlayerAsync(first))!.DisplayName);
        Assert.Equal("\u0420\u0430ul", (await s.Store.GetPlayerAsync(second))!.DisplayName);
        // Both look-alikes, and an existing decomposed name, hold their look against a newcomer.
        Assert.False(await s.Store.TrySetDisplayNameAsync(newcomer, "PAUL"));
        Assert.False(await s.Store.TrySetDisplayNameAsync(newcomer, "\u0420\u0430ul"));
        Assert.False(await s.Store.TrySetDisplayNameAsync(newcomer, "Zoë"));
        // The older holder leaves the name; the other kept one still holds it.
        Assert.True(await s.Store.TrySetDisplayNameAsync(first, "Spiker"));
        // The look is still held by the second player, so one holder leaving does not free it.
        Assert.False(await s.Store.TrySetDisplayNameAsync(newcomer, "Paul"));
        Assert.True(await s.Store.TrySetDisplayNameAsync(second, "Setter"));
        Assert.True(await s.Store.TrySetDisplayNameAsync(newcomer, "Paul"));
        // The first player once held this look but gave it up, so it is now refused like anyone
        // else.
        Assert.False(await s.Store.TrySetDisplayNameAsync(first, "\u0420aul"));
    }

    [Theory]
    [MemberData(nameof(StorageTests.Providers), MemberType = typeof(StorageTests))]
    public async Task The_database_refuses_a_second_holder_of_a_skeleton(string provider)
    {
        // What another server's write would meet between this one's check and its update.
        await using var s = await StoreUnderTest.CreateAsync(provider);
        var a = (await s.Store.LoginAsync("race-a", true, T0))!.Player.Id;
        var b = (await s.Store.LoginAsync("race-b", true, T0))!.Player.Id;
        Assert.True(await s.Store.TrySetDisplayNameAsync(a, "Paul"));
        // The update goes around TrySetDisplayNameAsync and its check. Its name key is Cyrillic
        // and differs from "PAUL", so the clash lies in the skeleton and not in the key.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => s.Store.WriteAsync(b, (c, tx) => Sql.Exec(c, tx,
            "UPDATE players SET display_name = @n, display_name_key = @k, name_skeleton = @s WHERE id = @id",
            ("@n", "\u0420\u0430ul"), ("@k", "\u0420\u0410UL"), ("@s", DisplayNames.Skeleton("Paul")), ("@id", b))));
        // The providers throw exceptions of their own types, so the test accepts any and lets
        // StorageFaults decide whether it was a unique violation.
        Assert.True(StorageFaults.IsUniqueViolation(error), error.ToString());
    }

    private static bool IsLatinText(string text) =>
        text.Length > 0 && text.All(ch => (ch < 0x80 && (char.IsAsciiLetterOrDigit(ch) || ch == ' '))
                                          || CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.NonSpacingMark);

    private static string Escape(string text) =>
        string.Concat(text.Select(ch => ch < 0x80 ? ch.ToString() : $"\\u{(int)ch:X4}"));
}
