using System.Text.Json;
using FortuneWheel;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Tests.Tournament;
using Volleo.Game.Wheel;
using Reward = FortuneWheel.GameController.RewardEnum;

namespace Volleo.Game.Tests.Wheel;

/// <summary>The wheel screen of the real scene, on a fake backend that serves the wheel's table.</summary>
public class WheelTests
{
    private static readonly int[] Table = [7, 12, 30, 75];

    private sealed class WheelRig
    {
        public readonly TournamentRig Rig = new();
        public Func<FakeBackend.Call, object?>? Credit;
        public int SpinsLeft = 3;

        public WheelRig()
        {
            Rig.Answers = call => call.Function switch
            {
                WheelTable.FunctionName => FakeBackend.Script(JsonSerializer.Serialize(new
                {
                    type = WheelTable.FunctionName,
                    success = true,
                    data = JsonSerializer.Serialize(new { money = Table, spinsPerDay = 3, spinsLeft = SpinsLeft }),
                })),
                "UpdateBalance" => Credit?.Invoke(call),
                _ => null,
            };
            // As in a window, so that the confetti is made.
            Rig.Rt.DrawsFrames = true;
            Rig.Click("WheelButton");
            Rig.Frame(2);
        }

        public EngineRuntime Rt => Rig.Rt;
        public GameController Gc => GameController.instance!;

        /// <summary>Spins and runs the game until the spin has ended and its reward routine has run.</summary>
        public void SpinToRest()
        {
            Gc.TurnWheel();
            var frames = 0;
            while (Gc.isStarted && frames++ < 60 * 10) Rig.Frame();
            Rig.Frame(12); // the reward pop-up waits 0.1 s
        }

        public int ForcePiece(int piece)
        {
            // A spin draws the easing choice, the number of turns and then the piece: find a seed that picks the piece.
            for (var seed = 0; ; seed++)
            {
                var r = new Random(seed);
                r.Next(0, 3);
                r.Next(5, 8);
                if (r.Next(0, 8) != piece) continue;
                Rt.Random.Reseed(seed);
                return seed;
            }
        }

        public List<string> Credits => Rig.Fake.Functions.Where(f => f.StartsWith("UpdateBalance", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void Opening_the_wheel_puts_the_servers_amounts_on_the_money_pieces_and_then_allows_a_spin()
    {
        var w = new WheelRig();
        Assert.False(w.Rig.Shown("TitleCard"));
        Assert.True(w.Rt.Scene.Find("WheelPanel")!.GetComponent<WheelScreen>()!.TableLoaded);
        var money = w.Gc.PiecesOfWheel.Where(p => p.rewardCategory == Reward.Money).Select(p => p.rewardAmount);
        Assert.Equal(Table, money);
        var labels = new List<PieceObject>();
        w.Gc.wheelParent.GetComponentsInChildren(labels);
        Assert.Equal(8, labels.Count);
        Assert.All(labels, p => Assert.Equal(w.Gc.PiecesOfWheel[p.index].rewardAmount.ToString(), p.rewardAmount.Text));
        Assert.Equal(Enumerable.Range(0, 8).Select(i => 45f * i), labels.OrderBy(p => p.index).Select(p => p.GameObject.LocalRotation));
        Assert.True(w.Gc.turnButton.Interactable);
        Assert.Equal("Satoshi prizes left today: 3", w.Rig.Text("Status"));
    }

    [Fact]
    public void Without_the_servers_table_the_spin_button_stays_locked()
    {
        var rig = new TournamentRig();
        rig.Answers = call => call.Function == WheelTable.FunctionName ? FakeBackend.Error("The server is busy", 503) : null;
        rig.Click("WheelButton");
        rig.Frame(2);
        Assert.False(GameController.instance!.turnButton.Interactable);
        Assert.Equal("The wheel is not available: The server is busy", rig.Text("Status"));
    }

    [Fact]
    public void The_uncontrolled_pick_is_uniform_over_the_eight_pieces()
    {
        var w = new WheelRig();
        w.Rt.Random.Reseed(12345);
        var counts = new int[8];
        const int draws = 16000;
        for (var i = 0; i < draws; i++) counts[w.Gc.ChoosePiece()]++;
        // Each count is binomial(16000, 1/8): mean 2000, standard deviation about 42; 5 deviations either way.
        Assert.All(counts, c => Assert.InRange(c, 2000 - 210, 2000 + 210));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(7)]
    public void A_spin_lands_on_the_targeted_piece_after_five_to_seven_turns(int piece)
    {
        var w = new WheelRig();
        w.Rig.Frame();
        w.ForcePiece(piece);
        var before = w.Gc.startAngle;
        var started = w.Rt.Time.TimeSinceStartPrecise;
        w.Gc.TurnWheel();
        var target = w.Gc.finalAngle;
        while (w.Gc.isStarted) w.Rig.Frame();
        var spun = w.Rt.Time.TimeSinceStartPrecise - started;
        Assert.InRange(spun, w.Gc.maxLerpRotationTime - 0.05, w.Gc.maxLerpRotationTime + 0.1);
        var turns = (before - target - (before - w.Gc.sectorsAngles[piece])) / 360f;
        Assert.Contains(MathF.Round(turns), new[] { 5f, 6f, 7f });
        // The wheel rests a hair before the target; the award is the targeted piece.
        Assert.InRange(w.Gc.wheelParent.LocalRotation, target, target + 2f);
        w.Rig.Frame(12);
        Assert.Equal(piece, w.Gc.rewardIndex);
        Assert.True(w.Rig.Shown("RewardPopup") || w.Gc.PiecesOfWheel[piece].rewardAmount <= 0);
        // The header shows the piece the pin stopped on.
        Assert.Equal(w.Gc.PiecesOfWheel[piece].rewardAmount.ToString(), w.Gc.rewardTextHeader.Text);
    }

    [Fact]
    public void The_pin_follows_the_piece_under_it_while_the_wheel_turns()
    {
        var w = new WheelRig();
        var pin = w.Rt.Scene.Find("Pin")!.GetComponent<Animator>()!;
        for (var piece = 0; piece < 8; piece++)
        {
            w.Gc.wheelParent.LocalRotation = w.Gc.sectorsAngles[piece];
            w.Rig.Frame(2);
            Assert.True(pin.GetBool("isPlay"));
            Assert.Equal(w.Gc.PiecesOfWheel[piece].rewardAmount.ToString(), w.Gc.rewardTextHeader.Text);
            // Between two pieces the pin touches no pin point.
            w.Gc.wheelParent.LocalRotation = w.Gc.sectorsAngles[piece] + 22.5f;
            w.Rig.Frame(2);
            Assert.False(pin.GetBool("isPlay"));
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 0)]
    [InlineData(11, 1)]
    [InlineData(30, 1)]
    [InlineData(31, 2)]
    [InlineData(60, 2)]
    [InlineData(61, 3)]
    [InlineData(99, 3)]
    public void The_controlled_pick_uses_the_chances_as_ascending_thresholds(int r, int expected)
    {
        var w = new WheelRig();
        int[] chances = [10, 30, 60, 100, 0, 0, 0, 0];
        for (var i = 0; i < 8; i++) w.Gc.PiecesOfWheel[i].rewardChance = chances[i];
        w.Rt.Random.Reseed(SeedDrawing(r));
        Assert.Equal(expected, w.Gc.GetRewardIndex());
    }

    [Fact]
    public void A_controlled_pick_that_no_piece_reaches_repeats_the_previous_result()
    {
        var w = new WheelRig();
        foreach (var p in w.Gc.PiecesOfWheel) p.rewardChance = 0;
        w.Rt.Random.Reseed(SeedDrawing(50));
        Assert.Equal(0, w.Gc.GetRewardIndex());
        w.Gc.PiecesOfWheel[5].rewardChance = 60;
        w.Rt.Random.Reseed(SeedDrawing(55));
        Assert.Equal(5, w.Gc.GetRewardIndex());
        w.Gc.PiecesOfWheel[5].rewardChance = 0;
        w.Rt.Random.Reseed(SeedDrawing(55));
        Assert.Equal(5, w.Gc.GetRewardIndex());
    }

    private static int SeedDrawing(int r)
    {
        for (var seed = 0; ; seed++)
            if (new Random(seed).Next(0, 100) == r) return seed;
    }

    [Fact]
    public void A_zero_piece_shows_no_pop_up_and_frees_the_button_after_a_tenth_of_a_second()
    {
        var w = new WheelRig();
        var zero = Array.FindIndex(w.Gc.PiecesOfWheel, p => p.rewardAmount == 0);
        w.ForcePiece(zero);
        w.Gc.TurnWheel();
        while (w.Gc.isStarted) w.Rig.Frame();
        Assert.False(w.Gc.turnButton.Interactable);
        w.Rig.Frame(3); // 0.05 s
        Assert.False(w.Gc.turnButton.Interactable);
        w.Rig.Frame(6);
        Assert.True(w.Gc.turnButton.Interactable);
        Assert.False(w.Rig.Shown("RewardPopup"));
        Assert.Empty(w.Credits);
    }

    [Fact]
    public void Claim_and_double_credit_the_same_satoshis_and_only_a_paid_claim_celebrates()
    {
        var w = new WheelRig();
        var money = Array.FindIndex(w.Gc.PiecesOfWheel, p => p.rewardCategory == Reward.Money);
        var amount = w.Gc.PiecesOfWheel[money].rewardAmount;
        var confetti = w.Rt.Scene.Find("Confetti")!.GetComponent<ParticleEffect>()!;

        w.ForcePiece(money);
        w.SpinToRest();
        Assert.True(w.Rig.Shown("RewardPopup"));
        w.Rig.Click("ClaimButton");
        w.Rig.Frame(2);
        Assert.True(confetti.Count > 0);
        w.ForcePiece(money);
        w.Rig.Frame(200);
        w.SpinToRest();
        w.Gc.DoubleReward();
        w.Rig.Frame(2);
        var expected = $$"""UpdateBalance {"amount":{{amount}},"type":"Spin Wheel","symbol":"BTC"}""";
        Assert.Equal([expected, expected], w.Credits);
        Assert.Contains("Rewards multiplier setted as 1", w.Rig.Game.Lines);
    }

    [Fact]
    public void A_refused_credit_is_told_and_does_not_look_paid()
    {
        var w = new WheelRig { Credit = _ => FakeBackend.Error("No spins left today", 400, "RewardPolicyRefused", 2001) };
        w.Rig.Balances["BTC"] = 40f;
        var money = Array.FindIndex(w.Gc.PiecesOfWheel, p => p.rewardCategory == Reward.Money);
        var confetti = w.Rt.Scene.Find("Confetti")!.GetComponent<ParticleEffect>()!;
        w.ForcePiece(money);
        w.SpinToRest();
        var balanceReads = w.Rig.Fake.Functions.Count(f => f.StartsWith("GetBalance", StringComparison.Ordinal));
        w.Rig.Click("ClaimButton");
        w.Rig.Frame(2);
        Assert.Equal(0, confetti.Count);
        Assert.Equal("No spins left today", w.Rig.Obj("ToastStrip").FindChild("Message")!.GetComponent<UiText>()!.Text);
        Assert.Equal("No spins left today", w.Rig.Text("Status"));
        Assert.True(w.Gc.turnButton.Interactable);
        Assert.Equal(balanceReads, w.Rig.Fake.Functions.Count(f => f.StartsWith("GetBalance", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_gold_claim_adds_coins_and_closing_destroys_the_screen_until_it_is_opened_again()
    {
        var w = new WheelRig();
        var gold = Array.FindIndex(w.Gc.PiecesOfWheel, p => p.rewardCategory == Reward.Gold);
        var coins = Corvane.Volleo.Utils.GetCoins();
        w.ForcePiece(gold);
        w.SpinToRest();
        w.Rig.Click("ClaimButton");
        Assert.Equal(coins + w.Gc.PiecesOfWheel[gold].rewardAmount, Corvane.Volleo.Utils.GetCoins());
        Assert.Empty(w.Credits);

        var first = w.Gc;
        w.Rig.Click("CloseButton");
        w.Rig.Frame(2);
        Assert.True(first.IsDestroyed);
        Assert.Null(w.Rt.Scene.Find("WheelPanel"));
        Assert.True(w.Rig.Shown("TitleCard"));
        w.Rig.Click("WheelButton");
        w.Rig.Frame(2);
        Assert.NotSame(first, GameController.instance);
        Assert.True(GameController.instance!.turnButton.Interactable);
    }
}
