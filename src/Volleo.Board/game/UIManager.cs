using System.Globalization;
using Volleo.Engine;
using Volleo.Engine.Ui;

namespace Corvane.Volleo;

/// <summary>The board game's three screens (title card, HUD, game-over panel), their numbers and their buttons.</summary>
public class UIManager : Component
{
    public GameObject titlecard = null!;
    public GameObject gameOver = null!;
    public GameObject hud = null!;
    public UiText gameOverCurrentScore = null!;
    public UiText gameOverBestScore = null!;
    public UiText hudCurrentScore = null!;
    public UiText hudBestScore = null!;
    public UiText hudCoins = null!;
    /// <summary>The "NEW BEST" badge of the game-over panel (optional).</summary>
    public GameObject? gameOverNewBest;

    public event Action? PlayButtonClicked;
    public event Action? WatchAdButtonClicked;
    public event Action? ShopButtonClicked;
    public event Action? RateButtonClicked;
    public event Action? ReplayButtonClicked;
    public event Action? MainMenuButtonClicked;

    protected override void Start()
    {
        DisplayTitlecard(true);
        DisplayGameOver(false);
        DisplayHUD(false);
    }

    public void DisplayTitlecard(bool isShown) => titlecard.SetActive(isShown);
    public void DisplayGameOver(bool isShown) => gameOver.SetActive(isShown);
    public void DisplayHUD(bool isShown) => hud.SetActive(isShown);
    /// <summary>Shows or hides the new-best badge of the game-over panel.</summary>
    public void DisplayNewBest(bool isShown) => gameOverNewBest?.SetActive(isShown);

    public void SetGameOverBestScore(int score) => gameOverBestScore.Text = "BEST " + Format(score);
    public void SetGameOverCurrentScore(int score) => gameOverCurrentScore.Text = Format(score);
    public void SetHUDBestScore(int score) => hudBestScore.Text = Format(score);
    public void SetHUDCurrentScore(int score) => hudCurrentScore.Text = Format(score);
    public void SetHUDCoins(int coins) => hudCoins.Text = Format(coins);

    private static string Format(int n) => NumberText.Whole(n);

    public void OnPlayButton()
    {
        PlayButtonClicked?.Invoke();
        DisplayTitlecard(false);
    }

    public void OnWatchAdButton() => WatchAdButtonClicked?.Invoke();
    public void OnShopButton() => ShopButtonClicked?.Invoke();
    public void OnRateButton() => RateButtonClicked?.Invoke();
    public void OnReplayButton() => ReplayButtonClicked?.Invoke();
    public void OnMainMenuButton() => MainMenuButtonClicked?.Invoke();

    /// <summary>Opens <paramref name="str"/> with the system's browser.</summary>
    public void PrivacyLink(string str) => Engine.Urls.Open(str);
}

/// <summary>The two local records, kept in the settings store: the coin total and the best score.</summary>
public static class Utils
{
    public const string PLAYER_PREFS_COIN = "COINS";
    public const string PLAYER_PREFS_BEST_SCORE = "BEST_SCORE";

    private static ISettingsStore Store => EngineRuntime.RequireCurrent("Utils (the coin total and the best score)").Settings;

    public static void AddCoins(int add)
    {
        Store.SetInt(PLAYER_PREFS_COIN, GetCoins() + add);
        Store.Save();
    }

    public static int GetCoins() => Store.GetInt(PLAYER_PREFS_COIN, 0);

    public static void SetBestScore(int score)
    {
        if (GetBestScore() >= score) return;
        Store.SetInt(PLAYER_PREFS_BEST_SCORE, score);
        Store.Save();
    }

    public static int GetBestScore() => Store.GetInt(PLAYER_PREFS_BEST_SCORE, 1);
}

/// <summary>A button that opens the studio's catalogue of games.</summary>
public class OpenMoreGames : Component
{
    /// <summary>The catalogue address (a setting of the scene; without one the button is not made).</summary>
    public string url = "";

    public void OnClicked() => Engine.Urls.Open(url);
}
