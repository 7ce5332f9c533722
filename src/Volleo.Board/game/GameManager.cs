using System.Collections;
using System.Numerics;
using Corvane.Utils;
using Volleo.Engine;
using Volleo.Engine.Physics;
using Color = Volleo.Engine.Color;

namespace Corvane.Volleo;

/// <summary>
/// The single controller of the brick-breaker: it sizes the board to the camera, runs the turn loop (a new row,
/// the board moving down one cell, the difficulty rising, the loss test, then one volley), keeps the list of
/// everything on the board and ends the game.
/// </summary>
public class GameManager : Component
{
    public const string TournamentLevelsKey = "IAmPlayingTournamentLevels";
    public const string TournamentScoreKey = "TournamentScore";
    public const string GameOverCountKey = "GAMEOVER_COUNT";

    /// <summary>The single live instance of the running runtime. Each runtime keeps its own, so that games run side
    /// by side in one process (a server replaying runs while a player plays) never see each other's.</summary>
    public static GameManager? Instance { get => Current.Value; private set => Current.Value = value; }

    private static readonly RuntimeLocal<GameManager?> Current = new("GameManager.Instance");

    /// <summary>The live instance of <paramref name="rt"/>, for code that holds a runtime but runs outside it.</summary>
    public static GameManager? Of(EngineRuntime rt) => Current.Of(rt);

    // ---------- game flow ----------
    public float speed = 10f;
    public float spawnFrequency = 0.25f;
    public int numberOfPlayToShowInterstitial = 3;
    public UIManager uiManager = null!;
    public Player player = null!;
    public AudioSource? source;
    public AudioClip? gameOver;
    public int nTurn;
    public int ballToAddCount;
    /// <summary>Bursts, flying coins and confetti (none in bare scenes).</summary>
    public BoardEffects? effects;
    /// <summary>Whether the game that ended last beat the stored best score.</summary>
    public bool LastGameWasNewBest { get; private set; }
    /// <summary>Balls the launcher holds when a game starts.</summary>
    public int startBallCount = 1;

    // ---------- board ----------
    public int numberOfRow = 8;
    public int numberOfColumn = 7;
    public int nTurnToUpgradeMaxCellCount = 1;
    public int upgradeMaxCellCount = 2;
    public int nTurnToUpgradeMinCellCount = 4;
    public int upgradeMinCellCount = 1;
    public int currentMinCellCount;
    public int currentMaxCellCount;
    public int startMinCellCount = 1;
    public int startMaxCellCount = 2;
    public Color[] cellColors = [Color.White];
    public int colorStep = 10;
    public float brickProbability = 0.3f;
    public float powerUpProbability = 0.1f;
    public float emptyProbabilty = 0.2f;
    public float addBallProbability = 0.75f;
    public float maxSpawnProbability;
    public Cell[] brickPrefabs = [];
    public float[] brickProbabilities = [];
    public float maxCellProbability;
    public AddBall addBallPrefab = null!;
    public AddCoin addCoinPrefab = null!;
    public BoxCollider2D leftWall = null!, rightWall = null!, bottomWall = null!, topWall = null!;
    public GameObject background = null!;
    public Rect screenRect;
    public float stepX;
    public List<GameObject> cells = new();
    public GameObject gridContainer = null!;
    public Vector3 bottomLimit;

    /// <summary>Bricks destroyed by balls since the component was created (for reports and the simulation).</summary>
    public int BricksDestroyed { get; private set; }
    /// <summary>Games that ended in normal play since the component was created.</summary>
    public int GamesOver { get; private set; }
    /// <summary>Raised after a normal game has ended and its panel is shown, with its score.</summary>
    public event Action<int>? GameEnded;
    /// <summary>Raised when a normal game is lost, with the turn it was lost in (its score), after its panel is shown
    /// and before the game around the board hears of it.</summary>
    public event Action<int>? Lost;
    /// <summary>Whether a game is running (from its start, or the moment Play asked the game around the board for
    /// one, until its end in normal play).</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Whether a normal game has been asked for and the game around the board has not started it yet.</summary>
    public bool IsStarting { get; private set; }

    /// <summary>The uniform random source of the rows (the runtime's unless a seeded board is asked for, as in a
    /// tournament run, whose board comes from the seed the server issued).</summary>
    public GameRandom BoardRandom
    {
        get => _boardRandom ?? Engine.Random;
        set => _boardRandom = value;
    }
    private GameRandom? _boardRandom;

    /// <summary>Set once the game has been stopped for good in this scene (a tournament run's time is up).</summary>
    public bool Halted { get; private set; }

    private static readonly int LossRayMask = PhysicsWorld2D.AllLayersExcept(Constants.BRICK_LAYER, Constants.PICKUP_LAYER);

    private ISettingsStore Settings => Engine.Settings;

    /// <summary>The game around the board, if any.</summary>
    private IBoardHost? Host => Engine.GetService<IBoardHost>();

    protected override void Awake()
    {
        var live = Current.Of(Engine);
        if (live != null && !live.IsDestroyed && live != this)
        {
            Destroy(GameObject);
            return;
        }
        Current.Set(Engine, this);
    }

    protected override void OnDestroy() => Current.Clear(Engine, this);

    protected override void Start()
    {
        if (brickPrefabs.Length != brickProbabilities.Length)
            throw new InvalidOperationException("Cell Prefabs and Probabilities don't have the same length !");
        SubscribeToUIManager();
        screenRect = CameraTools.GetScreenRect();
        SetUpGrid();
        SetUpLevelBounds();
        SetUpPlayer();
    }

    private void SubscribeToUIManager()
    {
        uiManager.PlayButtonClicked += OnPlayButtonClicked;
        uiManager.WatchAdButtonClicked += OnWatchAdButtonClicked;
        uiManager.RateButtonClicked += OnRateButtonClicked;
        uiManager.MainMenuButtonClicked += OnMainMenuButtonClicked;
        uiManager.ReplayButtonClicked += OnReplayButtonClicked;
    }

    private void SetUpPlayer()
    {
        player.GameObject.LocalScale *= stepX;
        player.Speed = speed;
        player.SpawnFrequency = spawnFrequency;
        player.BallScale = stepX;
        player.ScreenRect = screenRect;
        player.SetUpTrajectoryDots();
        player.TurnEnded += OnTurnEnded;
    }

    // ---------- buttons ----------

    private void OnPlayButtonClicked() => RequestGame();

    private void OnReplayButtonClicked()
    {
        uiManager.DisplayGameOver(false);
        RequestGame();
    }

    /// <summary>
    /// Play or Replay: a normal game is asked of the game around the board, which starts it (on the seed it gets)
    /// now or in a moment; without one that takes it, or in a tournament run, the game starts at once.
    /// </summary>
    private void RequestGame()
    {
        if (IsStarting) return;
        if (Settings.GetInt(TournamentLevelsKey) != 1 && Host is { } host)
        {
            IsStarting = true;
            IsPlaying = true;
            if (host.StartNormalGame(this)) return;
            IsStarting = false;
        }
        StartGame();
    }

    private void OnMainMenuButtonClicked()
    {
        uiManager.DisplayGameOver(false);
        uiManager.DisplayTitlecard(true);
    }

    private void OnWatchAdButtonClicked() => Engine.Log.Log("The watch-ad button has no reward to give in this build.");
    private void OnRateButtonClicked() => Engine.Log.Log("Rating is not available on this platform.");
    private void OnShopButtonClicked() { }

    // ---------- game flow ----------

    public void StartGame()
    {
        Engine.Log.Log("Game started.");
        IsStarting = false;
        uiManager.SetHUDCoins(Utils.GetCoins());
        uiManager.SetHUDBestScore(Utils.GetBestScore());
        uiManager.DisplayHUD(true);
        if (Settings.GetInt(TournamentLevelsKey) == 1)
        {
            // A tournament run shows its countdown and goes on from the count it has reached.
            Host?.TournamentGameStarted();
            nTurn = Settings.GetInt(TournamentScoreKey);
        }
        else
        {
            nTurn = 1;
        }
        currentMinCellCount = startMinCellCount;
        currentMaxCellCount = startMaxCellCount;
        PlaceGrid();
        StartPlayer();
        IsPlaying = true;
        NextTurn();
    }

    private void StartPlayer()
    {
        player.Position = bottomLimit;
        player.SetUpBalls();
        for (var i = 1; i < startBallCount; i++) player.AddBall();
        DisplayPlayer(true);
    }

    private void NextTurn()
    {
        uiManager.SetHUDCurrentScore(nTurn);
        StartRoutine(NextTurnCoroutine());
    }

    private IEnumerator NextTurnCoroutine()
    {
        CreateLine();
        MoveGrid();
        UpgradeDifficulty();
        var lost = CheckLoose();
        if (lost)
        {
            ballToAddCount = 0;
            source?.PlayOneShot(gameOver);
        }
        // The board's move, on the fixed-step timeline like everything that moves shapes.
        yield return new WaitForFixedSteps(WaitForFixedSteps.For(0.5f, Time.FixedDeltaTime));
        if (lost)
        {
            GameOver();
            yield break;
        }
        for (var i = 0; i < ballToAddCount; i++) player.AddBall();
        ballToAddCount = 0;
        player.StartTurn();
    }

    private void OnTurnEnded()
    {
        if (Halted) return;
        nTurn++;
        // Stored in every game: a tournament run resumes from it after a loss and posts it when time is up. It is
        // saved at once, so that a run's count survives the game being closed.
        if (Settings.GetInt(TournamentScoreKey) != nTurn || !Settings.HasKey(TournamentScoreKey))
        {
            Settings.SetInt(TournamentScoreKey, nTurn);
            Settings.Save();
        }
        NextTurn();
    }

    private void GameOver()
    {
        var tournament = Settings.GetInt(TournamentLevelsKey) == 1;
        for (var i = cells.Count - 1; i >= 0; i--)
        {
            var cell = cells[i];
            if (!cell.IsDestroyed) Destroy(cell);
            cells.RemoveAt(i);
        }
        if (tournament)
        {
            StartGame();
            return;
        }
        DisplayPlayer(false);
        LastGameWasNewBest = nTurn > Utils.GetBestScore();
        Utils.SetBestScore(nTurn);
        var best = Utils.GetBestScore();
        uiManager.DisplayHUD(false);
        uiManager.SetGameOverBestScore(best);
        uiManager.SetGameOverCurrentScore(nTurn);
        uiManager.DisplayNewBest(LastGameWasNewBest);
        uiManager.DisplayGameOver(true);
        if (LastGameWasNewBest) effects?.Celebrate();
        Lost?.Invoke(nTurn);
        Host?.ShowInterstitial();
        Host?.GameFinished();
        IsPlaying = false;
        GamesOver++;
        GameEnded?.Invoke(nTurn);
    }

    /// <summary>
    /// The interstitial pacing counter: counts calls under "GAMEOVER_COUNT" and wraps at
    /// <see cref="numberOfPlayToShowInterstitial"/>. Nothing in the game flow calls it.
    /// </summary>
    public void ShowAds()
    {
        var n = numberOfPlayToShowInterstitial;
        var c = Settings.GetInt(GameOverCountKey) + 1;
        if (n < c)
        {
            Settings.SetInt(GameOverCountKey, 0);
            Host?.ShowInterstitial();
        }
        else
        {
            Settings.SetInt(GameOverCountKey, c);
        }
        Settings.Save();
        if (c >= n)
        {
            Engine.Log.Log("Play count reached; the counter starts again.");
            c = 0;
        }
        Settings.SetInt(GameOverCountKey, c);
        Settings.Save();
    }

    /// <summary>
    /// Stops the game for good in this scene, where it stands: no row comes, no turn ends, the launcher takes no shot
    /// and the balls stop. The count reached stays as it is (a tournament run's time is up).
    /// </summary>
    public void Halt()
    {
        Halted = true;
        StopAllRoutines();
        player.Halt();
        IsPlaying = false;
    }

    private void DisplayPlayer(bool isShown) => player.GameObject.SetActive(isShown);

    // ---------- board ----------

    public void SetUpGrid()
    {
        stepX = Math.Min(screenRect.Width, screenRect.Height) / (numberOfColumn + 2);
        gridContainer = Engine.Scene.CreateObject("Grid");
        cells = new List<GameObject>();
        maxCellProbability = brickProbabilities.Sum();
        maxSpawnProbability = brickProbability + powerUpProbability + emptyProbabilty;
    }

    public void SetUpLevelBounds()
    {
        var camera = Engine.MainCamera ?? throw new InvalidOperationException("No main camera");
        var S = camera.OrthographicSize;
        var R = screenRect;
        var s = stepX;
        var c = s / 2f;
        var G = s * (numberOfRow + 1);
        var m = (2f * S - G) / 2f;
        var W = R.Width;
        var H = R.Height;

        bottomLimit = new Vector3(0f, R.YMin + m, 0f);
        topWall.Position = new Vector3(0f, R.YMax - m, 0f);
        topWall.Size = new Vector2(W + 1f, 0.1f);
        bottomWall.Position = bottomLimit - new Vector3(0f, s * 0.125f, 0f);
        bottomWall.Size = new Vector2(W + 1f, 0.1f);
        var B = Math.Min(W, H) + BoardLayout.FrameMargin;
        background.LocalScale = new Vector3(B, G + 0.6f, 0f);
        background.Position = (topWall.Position + bottomWall.Position) / 2f;
        leftWall.Position = new Vector3(c - B / 2f, 0f, 0f);
        rightWall.Position = new Vector3(B / 2f - c, 0f, 0f);
        leftWall.Size = new Vector2(0.1f, H + 1f);
        rightWall.Size = new Vector2(0.1f, H + 1f);
        _gridOrigin = new Vector3(c - B / 2f, R.YMax - c - m, 0f);
        PlaceGrid();
    }

    /// <summary>The board layout the next game is played on (a game issued by the server is played on the layout it
    /// was issued with).</summary>
    public int Layout
    {
        get => _layout;
        set
        {
            if (!BoardLayout.IsKnown(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Not a board layout this build knows");
            _layout = value;
        }
    }

    private int _layout = BoardLayout.Current;
    private Vector3 _gridOrigin;

    private void PlaceGrid()
    {
        if (gridContainer != null)
            gridContainer.Position = _gridOrigin + new Vector3(BoardLayout.GridOffset(_layout), 0f, 0f);
    }

    public Vector3 GetPositionFromModel(int x, int y) => new(stepX + stepX * x, -stepX * y, 0f);

    public void CreateLine()
    {
        for (var x = 0; x < numberOfColumn; x++)
        {
            var r = BoardRandom.Range(0f, maxSpawnProbability);
            if (r < brickProbability) CreateBrick(x, 0);
            else if (r < brickProbability + powerUpProbability) CreatePowerUp(x, 0);
        }
    }

    public void CreateBrick(int x, int y)
    {
        var index = PickTemplate(BoardRandom.Range(0f, maxCellProbability));
        var brick = Instantiate(brickPrefabs[index], gridContainer);
        brick.GameObject.Name += "_" + x.ToString(System.Globalization.CultureInfo.InvariantCulture);
        brick.GameObject.LocalScale *= stepX;
        brick.GameObject.LocalPosition = GetPositionFromModel(x, y);
        brick.OnDestroyedByBall += Cell_OnDestroyedByBall;
        cells.Add(brick.GameObject);
        var n = BoardRandom.RangeInclusive(currentMinCellCount, currentMaxCellCount);
        brick.Count = n;
        brick.SetCount(n);
        brick.SetColors(cellColors, colorStep);
    }

    /// <summary>The first template whose running weight exceeds <paramref name="r"/>; the last one when r is the total.</summary>
    internal int PickTemplate(float r)
    {
        var sum = 0f;
        for (var i = 0; i < brickProbabilities.Length; i++)
        {
            sum += brickProbabilities[i];
            if (sum > r) return i;
        }
        return brickProbabilities.Length - 1;
    }

    public void CreatePowerUp(int x, int y)
    {
        GameObject obj;
        if (BoardRandom.Range(0f, 1f) < addBallProbability)
        {
            var p = Instantiate(addBallPrefab, gridContainer);
            p.OnCollision += AddBall_OnCollision;
            obj = p.GameObject;
        }
        else
        {
            var p = Instantiate(addCoinPrefab, gridContainer);
            p.OnCollision += AddCoin_OnCollision;
            obj = p.GameObject;
        }
        obj.LocalPosition = GetPositionFromModel(x, y);
        obj.LocalScale *= stepX;
        cells.Add(obj);
    }

    public void UpgradeDifficulty()
    {
        if (nTurn % nTurnToUpgradeMinCellCount == 0) currentMinCellCount += upgradeMinCellCount;
        if (nTurn % nTurnToUpgradeMaxCellCount == 0) currentMaxCellCount += upgradeMaxCellCount;
    }

    public void MoveGrid()
    {
        foreach (var cell in cells)
        {
            var p = cell.Position;
            SimpleTween.DOMove(cell, p, p - new Vector3(0f, stepX, 0f), 0.5f, 0f);
        }
    }

    public bool CheckLoose()
    {
        GameObject? oldest = null;
        foreach (var cell in cells)
        {
            if (cell.CompareTag(Constants.PICKABLE_TAG)) continue;
            oldest = cell;
            break;
        }
        if (oldest == null) return false;
        var p = oldest.Position;
        var hit = Engine.Physics.Raycast(new Vector2(p.X, p.Y), new Vector2(0f, -1f), stepX * 2.25f, LossRayMask);
        return hit.Hit && hit.GameObject!.CompareTag(Constants.FLOOR_TAG);
    }

    private void Cell_OnDestroyedByBall(IHitableByBall sender)
    {
        if (sender is Cell cell)
        {
            cells.Remove(cell.GameObject);
            effects?.BrickDestroyed(cell.Position, cell.Color, stepX);
        }
        BricksDestroyed++;
    }

    private void AddBall_OnCollision(AddBall sender)
    {
        cells.Remove(sender.GameObject);
        ballToAddCount++;
    }

    private void AddCoin_OnCollision(AddCoin sender)
    {
        cells.Remove(sender.GameObject);
        effects?.CoinCollected(sender.Position, stepX);
        Utils.AddCoins(1);
        uiManager.SetHUDCoins(Utils.GetCoins());
    }
}
