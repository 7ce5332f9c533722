using System.Text.Json;
using System.Text.Json.Serialization;

namespace Volleo.Game.Platform;

/// <summary>One entry of the share chooser: copy the text, or open an address made from it.</summary>
public sealed class ShareTarget
{
    /// <summary>What the player reads on the button.</summary>
    public string Name { get; set; } = "";

    /// <summary>"clipboard" copies the text; "url" opens <see cref="Url"/>.</summary>
    public string Kind { get; set; } = "url";

    /// <summary>For "url": the address, with {text} standing for the shared text (escaped for a query value).</summary>
    public string Url { get; set; } = "";

    public const string ClipboardKind = "clipboard";
    public const string UrlKind = "url";
    public const string TextPlaceholder = "{text}";
}

/// <summary>
/// The platform settings of a profile (platform.json in its folder): the game's identity, its link scheme and the
/// share chooser's targets. Missing entries keep their defaults.
/// </summary>
public sealed class PlatformSettings
{
    public const string DefaultScheme = "volleo";
    public const string DefaultPackageId = "com.corvane.volleo";

    /// <summary>The scheme of the game's own links (volleo://...).</summary>
    public string Scheme { get; set; } = DefaultScheme;

    /// <summary>Further schemes whose links the game takes: "app" for the return of the wallet's web login
    /// (app://APPNAME/connect).</summary>
    public List<string> AlsoSchemes { get; set; } = ["app"];

    /// <summary>Every scheme the game takes links of, its own first.</summary>
    public IReadOnlyList<string> AllSchemes => [Scheme, .. AlsoSchemes.Where(s => !string.Equals(s, Scheme, StringComparison.OrdinalIgnoreCase))];

    /// <summary>Whether the desktop game registers itself at start as the handler of its schemes (and repairs a
    /// registration that starts another program). Off: only <c>--install</c> registers it.</summary>
    public bool RegisterLinksAtStart { get; set; } = true;

    /// <summary>The game's package identifier: reverse-DNS, also the file id of its desktop entry.</summary>
    public string PackageId { get; set; } = DefaultPackageId;

    /// <summary>The game's product name.</summary>
    public string ProductName { get; set; } = "Volleo";

    /// <summary>The app store's app-details address; an app's package id follows it.</summary>
    public string StoreListingPrefix { get; set; } = "https://play.google.com/store/apps/details?id=";

    /// <summary>The store listing of the sibling game Gravelmoor, named in the referral invitation.</summary>
    public string SiblingListing { get; set; } = "https://play.google.com/store/apps/details?id=com.corvane.gravelmoor";

    /// <summary>The game server's news page, the default <see cref="RewardedLink"/>.</summary>
    public const string DefaultRewardedLink = "/news";

    /// <summary>The link whose first visit pays the share reward (the server pays only the links it is configured
    /// with), and the words on its button: an http(s) address, or a path of the game server ("/news", its news page,
    /// opened at the server's address).</summary>
    public string RewardedLink { get; set; } = DefaultRewardedLink;
    public string RewardedLinkLabel { get; set; } = "Read the Volleo news";

    /// <summary>The privacy notice the title card opens: an http(s) address; unset, the notice shipped beside the game
    /// (<c>privacy.html</c>), which reads without a network.</summary>
    public string? PrivacyUrl { get; set; }

    /// <summary>The studio's catalogue of games behind the title card's "More games"; unset, the button is not shown.</summary>
    public string? MoreGamesUrl { get; set; }

    /// <summary>The store listing of this game.</summary>
    public string OwnListing => StoreListingPrefix + PackageId;

    /// <summary>The targets the share chooser lists, in order.</summary>
    public List<ShareTarget> ShareTargets { get; set; } = DefaultShareTargets();

    public static List<ShareTarget> DefaultShareTargets() =>
    [
        new() { Name = "Copy to clipboard", Kind = ShareTarget.ClipboardKind },
        new() { Name = "E-mail", Url = "mailto:?body={text}" },
        new() { Name = "WhatsApp", Url = "https://wa.me/?text={text}" },
        new() { Name = "Telegram", Url = "https://t.me/share/url?url=%20&text={text}" },
        new() { Name = "X", Url = "https://x.com/intent/post?text={text}" },
    ];

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Reads <paramref name="path"/>; a missing file gives the defaults.</summary>
    /// <exception cref="ArgumentException">The file is not usable; the message says why.</exception>
    public static PlatformSettings Load(string path)
    {
        PlatformSettings s;
        if (!File.Exists(path)) s = new PlatformSettings();
        else
        {
            try { s = JsonSerializer.Deserialize<PlatformSettings>(File.ReadAllText(path), Json) ?? new PlatformSettings(); }
            catch (JsonException e) { throw new ArgumentException($"The platform settings file '{path}' is not valid JSON: {e.Message}"); }
        }
        s.Check(path);
        return s;
    }

    private void Check(string origin)
    {
        if (string.IsNullOrEmpty(Scheme) || !char.IsAsciiLetter(Scheme[0])
            || !Scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.')
            || Scheme is "http" or "https" or "file" or "mailto")
            throw new ArgumentException($"Scheme '{Scheme}' in {origin} is not usable as the game's own link scheme.");
        Scheme = Scheme.ToLowerInvariant();
        foreach (var extra in AlsoSchemes)
            if (string.IsNullOrEmpty(extra) || !char.IsAsciiLetter(extra[0]) || !extra.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.')
                || extra is "http" or "https" or "file" or "mailto")
                throw new ArgumentException($"Scheme '{extra}' in {origin} is not usable as a scheme of the game's links.");
        AlsoSchemes = AlsoSchemes.Select(x => x.ToLowerInvariant()).ToList();
        if (string.IsNullOrEmpty(PackageId) || PackageId.Split('.').Length < 2
            || !PackageId.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            throw new ArgumentException($"PackageId '{PackageId}' in {origin} is not a reverse-DNS name such as com.example.game.");
        if (!IsHttpUrl(RewardedLink) && !(Backend.GameServerAddress.IsServerPath(RewardedLink) && Uri.TryCreate(RewardedLink, UriKind.Relative, out _)
                && RewardedLink.All(c => c > ' ' && c < 0x7F)))
            throw new ArgumentException($"RewardedLink '{RewardedLink}' in {origin} is neither an http or https address nor a path of the game server such as /news.");
        if (string.IsNullOrWhiteSpace(PrivacyUrl)) PrivacyUrl = null;
        else if (!IsHttpUrl(PrivacyUrl))
            throw new ArgumentException($"PrivacyUrl '{PrivacyUrl}' in {origin} is not an http or https address (leave it out for the notice beside the game).");
        if (string.IsNullOrWhiteSpace(MoreGamesUrl)) MoreGamesUrl = null;
        else if (!IsHttpUrl(MoreGamesUrl))
            throw new ArgumentException($"MoreGamesUrl '{MoreGamesUrl}' in {origin} is not an http or https address (leave it out to hide More games).");
        foreach (var t in ShareTargets)
        {
            if (string.IsNullOrWhiteSpace(t.Name)) throw new ArgumentException($"A share target in {origin} has no name.");
            if (t.Kind == ShareTarget.UrlKind && !t.Url.Contains(ShareTarget.TextPlaceholder, StringComparison.Ordinal))
                throw new ArgumentException($"Share target '{t.Name}' in {origin} has no {ShareTarget.TextPlaceholder} in its address.");
            if (t.Kind is not (ShareTarget.UrlKind or ShareTarget.ClipboardKind))
                throw new ArgumentException($"Share target '{t.Name}' in {origin} has the unknown kind '{t.Kind}' (clipboard or url).");
        }
    }

    private static bool IsHttpUrl(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;
}
