using System.Globalization;
using FortuneWheel;
using Volleo.Engine;
using Volleo.Engine.Ui;

namespace Volleo.Game.Wheel;

/// <summary>
/// The wheel screen around the wheel's controller: covers the title card while open, reads the server's table
/// (the spin button waits for it), keeps the player told how many spins are left today (the server's count, from
/// the table and from every drawn spin), and offers the advertisement that doubles a prize.
/// </summary>
public sealed class WheelScreen : Component
{
    public GameController controller = null!;
    public GameObject? titleCard;
    public UiText status = null!;
    public UiText? coins;
    public UiButton claimButton = null!;
    public UiButton doubleButton = null!;
    public UiButton closeButton = null!;

    /// <summary>Whether the server's table has been applied to the pieces.</summary>
    public bool TableLoaded { get; private set; }

    /// <summary>A copy of the screen starts with no handlers on its buttons: connect them to this copy.</summary>
    protected override void Awake()
    {
        controller.turnButton.OnClick.AddListener(controller.TurnWheel);
        claimButton.OnClick.AddListener(controller.ClaimReward);
        doubleButton.OnClick.AddListener(WatchAdToDouble);
        closeButton.OnClick.AddListener(Close);
    }

    protected override void OnEnable()
    {
        titleCard?.SetActive(false);
        controller.ClaimRefused += OnRefused;
        controller.Claimed += OnClaimed;
        controller.SpinsLeftChanged += ShowLeft;
        if (Engine.GetService<WheelTable>() is { } t) t.PlayFirstRefused += OnPlayFirst;
        ShowCoins();
        LoadTable();
    }

    protected override void OnDisable()
    {
        controller.ClaimRefused -= OnRefused;
        controller.Claimed -= OnClaimed;
        controller.SpinsLeftChanged -= ShowLeft;
        if (Engine.GetService<WheelTable>() is { } t) t.PlayFirstRefused -= OnPlayFirst;
    }

    protected override void OnDestroy()
    {
        if (titleCard is { IsDestroyed: false }) titleCard.SetActive(true);
    }

    private void LoadTable()
    {
        if (Engine.GetService<WheelTable>() is not { } table) return;
        status.Text = "Loading the wheel...";
        table.Refresh(Engine, reply =>
        {
            if (IsDestroyed) return;
            Apply(reply);
        }, message =>
        {
            if (IsDestroyed) return;
            status.Text = "The wheel is not available: " + message;
        });
    }

    /// <summary>Puts the server's satoshi amounts on the money pieces, in piece order, and opens the spin button if
    /// the server has spins left today.</summary>
    public void Apply(WheelTableReply reply)
    {
        var next = 0;
        foreach (var piece in controller.PiecesOfWheel)
        {
            if (piece.rewardCategory != GameController.RewardEnum.Money) continue;
            piece.rewardAmount = next < reply.Money.Length ? reply.Money[next] : 0;
            next++;
        }
        controller.RefreshPieceLabels();
        TableLoaded = true;
        controller.gamesToPlay = Math.Max(0, reply.GamesToPlay);
        controller.SetSpinsLeft(reply.SpinsLeft);
    }

    /// <summary>The status line says what the server would answer a spin now: the games still to be finished, the
    /// spins left today, or that none are left.</summary>
    private void ShowLeft(int left) =>
        status.Text = controller.gamesToPlay > 0 ? Volleo.Contracts.WheelTexts.PlayFirst(controller.gamesToPlay)
            : left > 0 ? "Spins left today: " + left.ToString(CultureInfo.InvariantCulture)
            : WheelTable.NoSpinsLeft;

    private void OnPlayFirst(string message)
    {
        controller.SetGamesToPlay(Math.Max(1, controller.gamesToPlay));
        status.Text = message;
    }

    private void OnRefused(string message) => status.Text = message;

    private void OnClaimed()
    {
        ShowCoins();
        LoadTable();
    }

    private void ShowCoins()
    {
        if (coins != null) coins.Text = Corvane.Volleo.Utils.GetCoins().ToString("N0", CultureInfo.InvariantCulture) + " coins";
    }

    /// <summary>Shows a rewarded advertisement; the prize is doubled only when the advertisement pays out.</summary>
    public void WatchAdToDouble()
    {
        var ads = AdController.instance;
        if (ads == null || !ads.ShowRewardedAd(controller.DoubleReward))
            Toast.Report("No advertisement is ready yet");
    }

    public void Close() => controller.ClosePanel();
}
