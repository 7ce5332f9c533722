using Volleo.Engine;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Tests.Platform;

/// <summary>The links of the title card and the Friends screen in platform.json, the privacy notice beside the game,
/// and the one local file the browser is given.</summary>
public class PageLinkTests
{
    private static PlatformSettings Load(string json)
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "platform.json");
        File.WriteAllText(file, json);
        return PlatformSettings.Load(file);
    }

    [Fact]
    public void By_default_More_games_is_unset_Privacy_is_the_notice_beside_the_game_and_the_rewarded_link_is_the_servers_news_page()
    {
        var s = Load("{}");
        Assert.Null(s.MoreGamesUrl);
        Assert.Null(s.PrivacyUrl);
        Assert.Equal("/news", s.RewardedLink);
        Assert.Equal(Volleo.Server.Referrals.ReferralOptions.DefaultRewardedLink, s.RewardedLink); // the link the server pays by default
    }

    /// <summary>A platform.json, whether it loads, and the words of the refusal.</summary>
    public static TheoryData<string, string?> Files => new()
    {
        { """{"MoreGamesUrl":"https://corvane.example/games"}""", null },
        { """{"MoreGamesUrl":""}""", null },
        { """{"MoreGamesUrl":"corvane.example/games"}""", "MoreGamesUrl" },
        { """{"MoreGamesUrl":"file:///usr/bin/xterm"}""", "MoreGamesUrl" },
        { """{"PrivacyUrl":"https://corvane.example/privacy"}""", null },
        { """{"PrivacyUrl":"javascript:alert(1)"}""", "PrivacyUrl" },
        { """{"RewardedLink":"https://corvane.example/news"}""", null },
        { """{"RewardedLink":"/news?from=game"}""", null },
        { """{"RewardedLink":"news"}""", "RewardedLink" },
        { """{"RewardedLink":"//elsewhere.example/news"}""", "RewardedLink" },
        { """{"RewardedLink":"/news page"}""", "RewardedLink" },
        { """{"RewardedLink":"file:///etc/passwd"}""", "RewardedLink" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Page_links_are_web_addresses_or_for_the_rewarded_link_a_path_of_the_server(string json, string? refusedKey)
    {
        if (refusedKey is null)
        {
            Load(json);
            return;
        }
        var e = Assert.Throws<ArgumentException>(() => Load(json));
        Assert.StartsWith(refusedKey + " ", e.Message);
    }

    [Fact]
    public void An_empty_More_games_address_hides_the_button_like_none()
    {
        Assert.Null(Load("""{"MoreGamesUrl":"  "}""").MoreGamesUrl);
    }

    [Fact]
    public void The_privacy_notice_beside_the_game_is_the_page_the_server_serves()
    {
        // The build copies the server's page beside the game (the package takes the build's output as it is).
        var beside = Path.Combine(AppContext.BaseDirectory, SceneOptions.PrivacyNoticeFile);
        Assert.True(File.Exists(beside), beside + " is missing");
        Assert.Equal(Volleo.Server.Pages.PublicPages.Read(Volleo.Server.Pages.PublicPages.PrivacyResource), File.ReadAllText(beside));
        Assert.Equal(new Uri(beside).AbsoluteUri, SceneOptions.LocalPrivacyNotice);
    }

    [Theory]
    [InlineData("privacy.html", true)]
    [InlineData("other.html", false)]
    [InlineData("sub/privacy.html", false)]
    [InlineData("privacy.html?x=1", false)]
    public void Of_the_local_files_only_the_ones_named_are_opened(string beside, bool opened)
    {
        var opener = new SystemUrlOpener(new DebugLog(), null, ["mailto", "volleo"], [SceneOptions.LocalPrivacyNotice]);
        Assert.Equal(opened, opener.Allows(new Uri(new Uri(AppContext.BaseDirectory), beside).AbsoluteUri));
        Assert.False(opener.Allows("file:///etc/passwd"));
        // Without the list no file is opened, the notice included, even with "file" among the schemes.
        Assert.False(new SystemUrlOpener(new DebugLog(), null, ["mailto", "volleo", "file"]).Allows(SceneOptions.LocalPrivacyNotice));
    }
}
