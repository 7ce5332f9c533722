using System.Collections;
using System.Globalization;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Wheel;
using Color = Volleo.Engine.Color;

namespace FortuneWheel;

/// <summary>
/// The fortune wheel: eight pieces on a rotating parent, a spin that eases to a piece chosen before it starts, a
/// pop-up with the piece's reward and the claim that pays it. The server draws every spin: the spin button asks it
/// for the piece and the wheel turns to the piece it drew; the claim names that spin, and the server pays what it
/// drew. A draw or claim that the server refuses is told to the player and does not look paid.
/// </summary>
public class GameController : Component
{
    public enum RewardEnum
    {
        None = 0,
        Gold = 1,
        Life = 2,
        Energy = 3,
        Gem1 = 4,
        Gem2 = 5,
        Gem3 = 6,
        Gem4 = 7,
        Money = 8,
    }

    /// <summary>What one piece gives and how it looks.</summary>
    public sealed class PieceFeatures
    {
        public RewardEnum rewardCategory;
        public Color backgroundColor = Color.White;
        public Sprite? backgroundSprite;
        public Sprite? rewardIcon;
        public int rewardAmount;
        public int rewardChance;
        /// <summary>Name of the picture the confetti is made of when this piece is claimed.</summary>
        public string confetiIcon = "confetti";
    }

    public sealed class CategoryIcons
    {
        public RewardEnum category;
        public Sprite? rewardIcon;
    }

    /// <summary>The wheel of the running runtime.</summary>
    public static GameController? instance { get => Current.Value; set => Current.Value = value; }
    public static GameController? ins => instance;
    private static readonly RuntimeLocal<GameController?> Current = new("GameController.instance");

    public PieceFeatures[] PiecesOfWheel = [];
    public GameObject wheelParent = null!;
    public GameObject piecePrefab = null!;
    public Sprite[] CustomBackgrounds = [];
    public CategoryIcons[] categoryIcons = [];
    public int turnCost;
    public bool controlResultReward;
    public bool useCustomBackgrounds;
    public GameObject popupPanel = null!;
    public UiButton turnButton = null!;
    public UiImage rewardImageHeader = null!;
    public UiText rewardTextHeader = null!;
    public UiImage rewardImagePopup = null!;
    public UiText rewardTextPopup = null!;
    public UiText turnCostText = null!;
    public ParticleEffect? confetiEffect;
    /// <summary>How the confetti leaves the wheel's centre when a prize is claimed.</summary>
    public BurstSettings confettiBurst = new(220, 4f, 11f, 1.2f, 2.0f, 0.18f, 0.3f, 15f, 165f, 540f);
    public Color[] confettiColors =
    [
        Color.FromHex("#FBBF24"), Color.FromHex("#F472B6"), Color.FromHex("#60A5FA"),
        Color.FromHex("#34D399"), Color.FromHex("#C084FC"), Color.FromHex("#F87171"),
    ];
    public float[] sectorsAngles = [-90f, -135f, -180f, -225f, -270f, -315f, -360f, -45f];
    public float startAngle;
    public float finalAngle;
    public float currentLerpRotationTime;
    public float maxLerpRotationTime = 5f;
    public int rewardIndex;
    public int randomChange;
    public int rewardMultiplier = 1;
    public int selectedRewardIndex;
    public bool isStarted;
    public bool firstSpin = true;
    public bool rewardSelected;
    public GameObject WheelPanel = null!;
    /// <summary>The spin the server drew last, named by its claim; null before the first draw.</summary>
    public long? spinId;
    /// <summary>The spins the server says are left today; negative until it has said.</summary>
    public int spinsLeft = -1;
    /// <summary>Games the server says the player must still finish before it draws a spin (0: none).</summary>
    public int gamesToPlay;
    /// <summary>The spin button's text when a spin can start.</summary>
    public string spinLabel = "SPIN";
    /// <summary>The spin button's text while the server draws the spin.</summary>
    public string drawingLabel = "...";
    /// <summary>Set from the spin button's press until the wheel is idle again (draw, spin, pop-up, claim).</summary>
    public bool isBusy;

    /// <summary>Raised when a satoshi claim was refused or failed, with the text told to the player.</summary>
    public event Action<string>? ClaimRefused;
    /// <summary>Raised after a claim was paid (satoshis accepted by the server, or coins added).</summary>
    public event Action? Claimed;
    /// <summary>Raised when the server told how many spins are left today.</summary>
    public event Action<int>? SpinsLeftChanged;

    private DebugLog Log => Engine.Log;

    protected override void Awake()
    {
        if (Current.Of(Engine) is not { IsDestroyed: false }) Current.Set(Engine, this);
        if (turnCostText != null) turnCostText.Text = turnCost.ToString(CultureInfo.InvariantCulture);
        CreateWheel();
    }

    protected override void OnDestroy() => Current.Clear(Engine, this);

    public void CreateWheel()
    {
        for (var i = 0; i < PiecesOfWheel.Length; i++)
        {
            var piece = Engine.Scene.Instantiate(piecePrefab, wheelParent);
            piece.Name = "Piece " + (i + 1).ToString(CultureInfo.InvariantCulture);
            piece.LocalPosition = System.Numerics.Vector3.Zero;
            piece.LocalRotation = 45f * i;
            piece.GetComponent<PieceObject>()?.SetValues(i);
        }
    }

    /// <summary>The spin button: asks the server to draw the spin, then turns the wheel to the piece it drew. The
    /// button stays locked (and says so) while the server draws; a failed draw is told and spins nothing.</summary>
    public void TurnWheel()
    {
        if (isBusy) return;
        isBusy = true;
        turnButton.Interactable = false;
        if (Engine.GetService<WheelTable>() is not { } table)
        {
            DrawFailed("No connection to the game server", noSpinsLeft: false);
            return;
        }
        turnButton.Label = drawingLabel;
        table.Spin(Engine, spin =>
        {
            if (IsDestroyed) return;
            turnButton.Label = spinLabel;
            spinId = spin.SpinId;
            var drawn = PiecesOfWheel[spin.Piece];
            if (drawn.rewardCategory == RewardEnum.Money && drawn.rewardAmount != spin.Amount)
            {
                // The server's amount is the one its claim pays: show that one.
                drawn.rewardAmount = spin.Amount;
                RefreshPieceLabels();
            }
            SetSpinsLeft(spin.SpinsLeft);
            TurnWheelTo(spin.Piece);
        }, (message, noneLeft) =>
        {
            if (IsDestroyed) return;
            DrawFailed(message, noneLeft);
        });
    }

    private void DrawFailed(string message, bool noSpinsLeft)
    {
        turnButton.Label = spinLabel;
        Toast.Report(message);
        isBusy = false;
        if (noSpinsLeft) SetSpinsLeft(0);
        else ShowSpinButton();
    }

    /// <summary>Turns the wheel to <paramref name="piece"/>: the easing, the header on the first spin, five to seven
    /// whole turns, and the award when it stops.</summary>
    public void TurnWheelTo(int piece)
    {
        isBusy = true;
        turnButton.Interactable = false;
        randomChange = Engine.Random.Range(0, 3);
        currentLerpRotationTime = 0f;
        if (firstSpin)
        {
            // Piece 6 sits under the pointer while the wheel rests at its starting angle.
            var under = PiecesOfWheel[6];
            ShowHeader(under);
            rewardImageHeader.Show(true);
            rewardTextHeader.Show(true);
            firstSpin = false;
        }
        var fullTurns = Engine.Random.Range(5, 8);
        finalAngle = sectorsAngles[piece] - 360f * fullTurns;
        isStarted = true;
        StartRoutine(TurnRoutine());
    }

    /// <summary>A local pick of a piece: by the chances with <see cref="controlResultReward"/>, otherwise uniformly.
    /// Spins stop on the server's draw, not on this pick.</summary>
    public int ChoosePiece() => controlResultReward ? GetRewardIndex() : Engine.Random.Range(0, sectorsAngles.Length);

    public int GetRewardIndex()
    {
        var r = Engine.Random.Range(0, 100);
        rewardSelected = false;
        for (var i = 0; i < PiecesOfWheel.Length && !rewardSelected; i++)
        {
            if (PiecesOfWheel[i].rewardChance < r) continue;
            selectedRewardIndex = i;
            rewardSelected = true;
        }
        return selectedRewardIndex;
    }

    public IEnumerator TurnRoutine()
    {
        while (isStarted)
        {
            yield return WaitForFixedStep.Instance;
            var t = currentLerpRotationTime / maxLerpRotationTime;
            var eased = randomChange == 0 ? 1f - (1f - t) * (1f - t) : t * t * t * (t * (6f * t - 15f) + 10f);
            var angle = startAngle + (finalAngle - startAngle) * Math.Clamp(eased, 0f, 1f);
            wheelParent.LocalRotation = angle;
            currentLerpRotationTime += Time.FixedDeltaTime;
            if (currentLerpRotationTime > maxLerpRotationTime || wheelParent.LocalRotation == finalAngle)
            {
                currentLerpRotationTime = maxLerpRotationTime;
                isStarted = false;
                startAngle = finalAngle % 360f;
                GiveAwardByAngle();
            }
        }
    }

    public void GiveAwardByAngle()
    {
        var whole = (int)startAngle;
        Log.Log(whole.ToString(CultureInfo.InvariantCulture));
        int piece;
        switch (whole)
        {
            case 0:
            case -360: piece = 6; break;
            case -315: piece = 5; break;
            case -270: piece = 4; break;
            case -225: piece = 3; break;
            case -180: piece = 2; break;
            case -135: piece = 1; break;
            case -90: piece = 0; break;
            case -45: piece = 7; break;
            default:
                Log.Log("There is no reward for this angle, please check angles");
                return;
        }
        rewardIndex = piece;
        StartRoutine(RewardPopup(piece));
    }

    public IEnumerator RewardPopup(int rewardIndex)
    {
        Log.Log(rewardIndex.ToString(CultureInfo.InvariantCulture));
        yield return new WaitForSeconds(0.1f);
        var piece = PiecesOfWheel[rewardIndex];
        rewardImagePopup.Sprite = piece.rewardIcon?.Name ?? "";
        rewardTextPopup.Text = AmountText(piece);
        if (piece.rewardAmount <= 0)
        {
            rewardMultiplier = 1;
            Idle();
            yield break;
        }
        popupPanel.SetActive(true);
    }

    public void ClaimReward()
    {
        var piece = PiecesOfWheel[rewardIndex];
        popupPanel.SetActive(false);
        switch (piece.rewardCategory)
        {
            case RewardEnum.Money:
                ClaimSatoshis(piece);
                return;
            case RewardEnum.Gold:
                PlayConfetti(piece);
                Corvane.Volleo.Utils.AddCoins(piece.rewardAmount);
                Claimed?.Invoke();
                break;
            case RewardEnum.None:
                Log.Log("There is no reward for this angle, please check angles");
                break;
        }
        rewardMultiplier = 1;
        Idle();
    }

    /// <summary>Claims the drawn spin from the server; only a claim it paid is celebrated. The spin button stays
    /// locked until the answer, so a second claim cannot start meanwhile.</summary>
    private void ClaimSatoshis(PieceFeatures piece)
    {
        if (spinId is not { } spin || Engine.GetService<WheelTable>() is not { } table)
        {
            Refused("No connection to the game server");
            return;
        }
        table.Claim(Engine, spin, piece.rewardAmount,
            onPaid: () =>
            {
                if (IsDestroyed) return;
                spinId = null;
                PlayConfetti(piece);
                rewardMultiplier = 1;
                // Both balances are read again, as after every credit.
                if (WalletWithdraw.Instance is { IsDestroyed: false } wallet)
                {
                    wallet.GetBalance(WalletWithdraw.Btc);
                    wallet.GetBalance(WalletWithdraw.Dvl);
                }
                Idle();
                Claimed?.Invoke();
            },
            onRefused: Refused);
    }

    private void Refused(string message)
    {
        if (IsDestroyed) return;
        var text = WheelTable.RefusalText(message);
        ClaimRefused?.Invoke(text);
        Toast.Report(text);
        rewardMultiplier = 1;
        Idle();
    }

    /// <summary>Records the server's count of today's spins and shows it on the spin button when the wheel is idle.</summary>
    public void SetSpinsLeft(int left)
    {
        spinsLeft = left;
        SpinsLeftChanged?.Invoke(left);
        if (!isBusy) ShowSpinButton();
    }

    /// <summary>Records the server's count of games still to be finished before the wheel draws; the spin button stays
    /// closed (and says why) while it is above zero.</summary>
    public void SetGamesToPlay(int games)
    {
        gamesToPlay = Math.Max(0, games);
        if (!isBusy) ShowSpinButton();
    }

    /// <summary>Back to idle: the spin button opens again if the server has spins left, and otherwise says so.</summary>
    private void Idle()
    {
        isBusy = false;
        ShowSpinButton();
    }

    private void ShowSpinButton()
    {
        if (isBusy) return;
        if (gamesToPlay > 0)
        {
            turnButton.Label = WheelTable.PlayFirstLabel;
            turnButton.Interactable = false;
        }
        else if (spinsLeft > 0)
        {
            turnButton.Label = spinLabel;
            turnButton.Interactable = true;
        }
        else
        {
            if (spinsLeft == 0) turnButton.Label = WheelTable.NoSpinsLeft;
            turnButton.Interactable = false;
        }
    }

    /// <summary>Shows every piece's amount again (after the server changed one).</summary>
    public void RefreshPieceLabels()
    {
        var pieces = new List<PieceObject>();
        wheelParent.GetComponentsInChildren(pieces);
        foreach (var p in pieces) p.SetValues(p.index);
    }

    /// <summary>Confetti of the prize's picture: paper in many colours, a picture (coins) as it is.</summary>
    private void PlayConfetti(PieceFeatures piece)
    {
        if (confetiEffect == null) return;
        confetiEffect.Sprite = new Sprite(piece.confetiIcon, 1f, piece.confetiIcon == "rect" ? 0.6f : 1f);
        var at = new System.Numerics.Vector2(confetiEffect.GameObject.Position.X, confetiEffect.GameObject.Position.Y);
        if (piece.confetiIcon == "rect") confetiEffect.Burst(at, confettiColors, confettiBurst);
        else confetiEffect.Burst(at, Color.White, confettiBurst);
        ConfettiPlayed?.Invoke();
    }

    /// <summary>Raised when the confetti of a paid claim starts (it draws only in a window).</summary>
    public event Action? ConfettiPlayed;

    public void DoubleReward()
    {
        rewardMultiplier = 1;
        Log.Log("Rewards multiplier setted as " + rewardMultiplier.ToString(CultureInfo.InvariantCulture));
        ClaimReward();
    }

    public void CallRewardedAd() => AdController.instance?.ShowRewardedAd();

    public void ClaimTurnCost() => CallRewardedAdCost();

    public void CallRewardedAdCost()
    {
        Log.Log("some");
        Log.Log("should show reward");
        Log.LogWarning("Here you should call your show rewarded ad function and when rewarded ad completed call DoubleReward() function as result.");
    }

    public void ClosePanel()
    {
        rewardMultiplier = 1;
        Idle();
        Engine.Scene.Destroy(WheelPanel);
    }

    internal void ShowHeader(PieceFeatures piece)
    {
        rewardImageHeader.Sprite = piece.rewardIcon?.Name ?? "";
        rewardTextHeader.Text = AmountText(piece);
    }

    /// <summary>The name a piece's amount is counted in: "SATS" for satoshis, "COINS" for the game's coins, none for
    /// the empty piece.</summary>
    public static string UnitOf(RewardEnum category) => category switch
    {
        RewardEnum.Money => Amounts.SatsName,
        RewardEnum.Gold => CoinsName,
        _ => "",
    };

    public const string CoinsName = "COINS";

    /// <summary>A piece's amount as the player reads it: "1,000 SATS", "50 COINS"; the empty piece's "0" alone.</summary>
    public static string AmountText(PieceFeatures piece)
    {
        var unit = UnitOf(piece.rewardCategory);
        var number = Amounts.Whole(piece.rewardAmount);
        return unit.Length == 0 ? number : number + " " + unit;
    }
}
