/*
 * Tests the wheel screen frame by frame against a fake backend, from reading the table to claiming
 * a prize. WheelRig answers the wheel's three server functions from fields that a test may change
 * at any time, and its constructor leaves the wheel open with the table read. A test then sets the
 * next piece, spins, runs frames until the wheel rests and looks at the controller, the texts on
 * screen and the recorded backend calls. Replies arrive while frames run, so a check made before
 * the next frame still sees the state from before the reply. A few tests use TournamentRig
 * directly, where the table must fail or differ, and the last ones check the reply parser alone.
 */
using System.Text.Json;
using FortuneWheel;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Tests.Tournament;
using Volleo.Game.Wheel;
using Reward = FortuneWheel.GameController.RewardEnum;

namespace Volleo.Game.Tests.Wheel;

/// <summary>The wheel screen of the real scene, on a fake backend that serves the wheel's table and draws its spins.</summary>
public class WheelTests
{
    /// <summary>
    /// These amounts differ from the 5, 10, 25, 50 that the real server's table gives, so finding
    /// them on the pieces shows that they came from this table.
    /// </summary>
    private static readonly int[] Table = [7, 12, 30, 75];
    /// <summary>The fake server's satoshis per piece: the table's amounts on the scene's money pieces 0, 2, 5, 7.</summary>
    private static readonly int[] PieceSatoshis = [7, 0, 12, 0, 0, 30, 0, 75];

    /// <summary>
    /// Answers are worked out when a call comes in, so a field changed between two presses takes
    /// effect with the next call.
    /// </summary>
    private sealed class WheelRig
    {
        public readonly TournamentRig Rig;
        /// <summary>
        /// Answers a claim in place of the default; while it is unset the result is null, which
        /// leaves the call to TournamentRig's own answer, and that pays.
        /// </summary>
        public Func<FakeBackend.Call, object?>? Credit;
        /// <summary>
        /// Answers a draw in place of DrawSpin. A null result falls through to DrawSpin, so an
        /// override must return a reply to replace the draw.
        /// </summary>
        public Func<FakeBackend.Call, object?>? Draw;
        public int SpinsLeft = 3;
        /// <summary>Games the fake server asks for before it draws (0: none).</summary>
        public int GamesToPlay;
        /// <summary>The piece the fake server draws next, and the satoshis it says that spin pays (default: its table's).</summary>
        public int NextPiece;
        /// <summary>
        /// Set this to make the spin pay something other than the table says; null takes the amount
        /// from PieceSatoshis.
        /// </summary>
        public int? NextAmount;
        /// <summary>
        /// The id of the last spin served. It is raised before use, so the first spin has id 1, and
        /// a refused draw takes no id.
        /// </summary>
        private long _spins;

        /// <summary>
        /// The table is read inside this constructor, before an object initializer runs. What the
        /// table reports must therefore come in as a parameter, while NextPiece, Draw and Credit
        /// can still be set in the initializer, as they matter only from the first spin on.
        /// </summary>
        public WheelRig(IEnumerable<string>? held = null, int spinsLeft = 3, int gamesToPlay = 0)
        {
            SpinsLeft = spinsLeft;
            GamesToPlay = gamesToPlay;
            Rig = new TournamentRig(held: held);
            // The data field is serialized on its own and then again as a string inside the
            // envelope, because the client expects JSON text within JSON.
            Rig.Answers = call => call.Function switch
            {
                WheelTable.FunctionName => FakeBackend.Script(JsonSerializer.Serialize(new
                {
                    type = WheelTable.FunctionName,
                    success = true,
                    data = JsonSerializer.Serialize(new { money = Table, spinsPerDay = 3, spinsLeft = SpinsLeft, gamesToPlay = GamesToPlay }),
                })),
                WheelTable.SpinFunction => Draw?.Invoke(call) ?? DrawSpin(),
                WheelTable.ClaimFunction => Credit?.Invoke(call),
                _ => null,
            };
            // As in a window, so that the confetti is made.
            Rig.Rt.DrawsFrames = true;
            // The click sends the request for the table and the two frames let its answer arrive,
            // so a test starts with the button already open or closed.
            Rig.Click("WheelButton");
            Rig.Frame(2);
        }

        /// <summary>The fake server's draw: the next piece, one spin fewer left, or its refusal when none is left.</summary>
        public object DrawSpin()
        {
            // The games are checked before the spins, so a player who owes games hears that reason
            // even with no spins left. Both refusals return before the count changes.
            if (GamesToPlay > 0) return FakeBackend.Error(Volleo.Contracts.WheelTexts.PlayFirst(GamesToPlay), 400, WheelTable.PlayFirstError, 2185);
            if (SpinsLeft <= 0) return FakeBackend.Error("All 3 spin(s) of today are used", 400, WheelTable.NoSpinsLeftError, 2180);
            // Lowered before the reply is built, so the reply carries the count after this spin:
            // with 3 left, the first reply says 2.
            SpinsLeft--;
            return FakeBackend.Script(JsonSerializer.Serialize(new
            {
                type = WheelTable.SpinFunction,
                success = true,
                data = JsonSerializer.Serialize(new { spinId = ++_spins, piece = NextPiece, amount = NextAmount ?? PieceSatoshis[NextPiece], spinsLeft = SpinsLeft }),
            }));
        }

        public EngineRuntime Rt => Rig.Rt;
        /// <summary>
        /// Looks the controller up anew at each use, so after the wheel is closed and reopened it
        /// gives the new one. Keep a local reference to compare against the old one.
        /// </summary>
        public GameController Gc => GameController.instance!;

        /// <summary>Presses spin, lets the server's draw arrive, and runs the game until the spin has ended and its
        /// reward routine has run.</summary>
        public void SpinToRest()
        {
            Gc.TurnWheel();
            // The draw arrives in this frame and isStarted turns true with it; without the frame
            // the loop below would end before the wheel had moved. After a refused draw isStarted
            // stays false and the loop is skipped.
            Rig.Frame();
            // A frame is 1/60 s, so the cap of 600 frames is 10 s of game time. Reaching it raises
            // no error here; the caller's own checks have to notice.
            var frames = 0;
            while (Gc.isStarted && frames++ < 60 * 10) Rig.Frame();
            Rig.Frame(12); // the reward pop-up waits 0.1 s
        }

        /// <summary>The fake server draws <paramref name="piece"/> next.</summary>
        public void ForcePiece(int piece) => NextPiece = piece;

        /// <summary>
        /// Holds claims and plain balance updates alike, as function name plus arguments, so an
        /// empty list means that no satoshis were asked for by either route.
        /// </summary>
        public List<string> Credits => Rig.Fake.Functions.Where(f => f.StartsWith(WheelTable.ClaimFunction, StringComparison.Ordinal)
                                                                     || f.StartsWith("UpdateBalance", StringComparison.Ordinal)).ToList();
        /// <summary>
        /// Counts requests sent, including those refused or still waiting for an answer.
        /// </summary>
        public int Draws => Rig.Fake.Functions.Count(f => f.StartsWith(WheelTable.SpinFunction, StringComparison.Ordinal));
    }

    /// <summary>
    /// Checks the path from the table to the screen: the four amounts land on the money pieces in
    /// order, the labels repeat them, and the button opens.
    /// </summary>
    [Fact]
    public void Opening_the_wheel_puts_the_servers_amounts_on_the_money_pieces_and_then_allows_a_spin()
    {
        var w = new WheelRig();
        Assert.False(w.Rig.Shown("TitleCard"));
        Assert.True(w.Rt.Scene.Find("WheelPanel")!.GetComponent<WheelScreen>()!.TableLoaded);
        var money = w.Gc.PiecesOfWheel.Where(p => p.rewardCategory == Reward.Money).Select(p => p.rewardAmount);
        Assert.Equal(Table, money);
        var labels = new List<PieceObject>();
        // The labels come in scene order, which need not be the order of the pieces, so the checks
        // below go by each label's own index.
        w.Gc.wheelParent.GetComponentsInChildren(labels);
        Assert.Equal(8, labels.Count);
        Assert.All(labels, p => Assert.Equal(w.Gc.PiecesOfWheel[p.index].rewardAmount.ToString(), p.rewardAmount.Text));
        // Eight pieces share the circle, so piece i stands at 45 * i degrees within the wheel, for
        // example piece 3 at 135.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => 45f * i), labels.OrderBy(p => p.index).Select(p => p.GameObject.LocalRotation));
        Assert.True(w.Gc.turnButton.Interactable);
        Assert.Equal("Spins left today: 3", w.Rig.Text("Status"));
    }

    /// <summary>
    /// Uses TournamentRig directly because WheelRig would serve a table. The answer is a 503, and
    /// its message must reach the status line.
    /// </summary>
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
        // A fixed seed makes the counts the same in each run, so the bounds below cannot fail by
        // chance from one run to the next.
        w.Rt.Random.Reseed(12345);
        var counts = new int[8];
        const int draws = 16000;
        for (var i = 0; i < draws; i++) counts[w.Gc.ChoosePiece()]++;
        // Each count is binomial(16000, 1/8): mean 2000, standard deviation about 42; 5 deviations either way.
        Assert.All(counts, c => Assert.InRange(c, 2000 - 210, 2000 + 210));
    }

    /// <summary>
    /// Spins to a chosen piece and checks the duration, the number of whole turns, the resting
    /// angle, the award and the header.
    /// </summary>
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
        // Taken before the press, so the time measured includes the frame in which the draw
        // arrives; the upper bound below leaves 0.1 s for that.
        var started = w.Rt.Time.TimeSinceStartPrecise;
        w.Gc.TurnWheel();
        w.Rig.Frame(); // the server's draw arrives
        // Read after the draw's frame, because the target depends on the piece the server names.
        var target = w.Gc.finalAngle;
        while (w.Gc.isStarted) w.Rig.Frame();
        var spun = w.Rt.Time.TimeSinceStartPrecise - started;
        Assert.InRange(spun, w.Gc.maxLerpRotationTime - 0.05, w.Gc.maxLerpRotationTime + 0.1);
        // The start angle cancels out, which leaves (sector angle - target) / 360. With a sector
        // at -45 and a target of -1845 that is 5 turns.
        var turns = (before - target - (before - w.Gc.sectorsAngles[piece])) / 360f;
        Assert.Contains(MathF.Round(turns), new[] { 5f, 6f, 7f });
        // The wheel rests a hair before the target; the award is the targeted piece.
        Assert.InRange(w.Gc.wheelParent.LocalRotation, target, target + 2f);
        w.Rig.Frame(12);
        Assert.Equal(piece, w.Gc.rewardIndex);
        // A piece with amount 0 opens no pop-up, so for such a piece this check passes without
        // one.
        Assert.True(w.Rig.Shown("RewardPopup") || w.Gc.PiecesOfWheel[piece].rewardAmount <= 0);
        // The header shows the piece the pin stopped on.
        Assert.Equal(Shown(w.Gc.PiecesOfWheel[piece]), w.Gc.rewardTextHeader.Text);
    }

    /// <summary>An amount as the player should read it: with its unit, thousands separated.</summary>
    private static string Shown(GameController.PieceFeatures p) => p.rewardCategory switch
    {
        Reward.Money => p.rewardAmount.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture) + " SATS",
        Reward.Gold => p.rewardAmount.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture) + " COINS",
        _ => p.rewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Sweeps the wheel by hand through three full circles and checks at each stop that the labels
    /// can be read and stay on their pieces.
    /// </summary>
    [Fact]
    public void Every_pieces_amount_and_unit_read_upright_wherever_the_wheel_stands()
    {
        var w = new WheelRig();
        var labels = new List<PieceObject>();
        w.Gc.wheelParent.GetComponentsInChildren(labels);
        Assert.Equal(8, labels.Count);
        foreach (var p in labels)
        {
            var expected = w.Gc.PiecesOfWheel[p.index].rewardCategory switch { Reward.Money => "SATS", Reward.Gold => "COINS", _ => "" };
            Assert.Equal(expected, p.rewardUnit!.Text);
        }
        // 1080 degrees in steps of 7.5 make 145 stops. Both numbers are exact in a float, so the
        // sum does not drift and the last angle is reached.
        for (var angle = -720f; angle <= 360f; angle += 7.5f)
        {
            w.Gc.wheelParent.LocalRotation = angle;
            // The labels turn themselves in the game's own update, so a frame must pass after the
            // wheel is moved and before they are measured.
            w.Rig.Frame(1);
            foreach (var p in labels)
            {
                var amount = p.rewardAmount.GameObject;
                var unit = p.rewardUnit!.GameObject;
                // The angle is folded into -180 up to 180 so that its size tells how far the text
                // leans. A rotation of -190 becomes 350 after adding 540 and taking the remainder,
                // then 170, which is upside down and fails; 270 becomes -90 and just passes.
                foreach (var text in new[] { amount, unit })
                {
                    // Upright on screen: the text's own rotation within a quarter turn of level.
                    var a = ((text.Rotation % 360f) + 540f) % 360f - 180f;
                    Assert.True(MathF.Abs(a) <= 90f, $"wheel at {angle}: piece {p.index}'s {text.Name} stands at {a}");
                }
                // The unit reads under its amount: seen in the text's own upright frame, it lies below.
                var d = unit.Position - amount.Position;
                // Turning the offset back by the text's rotation gives its height in the text's
                // own frame. For a text turned by 90 degrees, an offset of (1, 0) gives 1 *
                // sin(-90) = -1, which is below.
                var t = -amount.Rotation * MathF.PI / 180f;
                var below = d.X * MathF.Sin(t) + d.Y * MathF.Cos(t);
                Assert.True(below < -0.2f, $"wheel at {angle}: piece {p.index}'s unit is not under its amount ({below})");
                var centre = Volleo.Game.Scene.WheelParts.Centre;
                // Distance from the wheel's centre in the screen plane, without depth. It catches
                // a label that turned upright about the wrong point and so left its piece.
                var r = System.Numerics.Vector2.Distance(new(amount.Position.X, amount.Position.Y), new(centre.X, centre.Y));
                Assert.InRange(r, 0.9f, 2.2f);
            }
        }
    }

    /// <summary>
    /// Moves the wheel without a spin, which shows that the pin and the header follow the wheel's
    /// angle and not the result of a draw.
    /// </summary>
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
            Assert.Equal(Shown(w.Gc.PiecesOfWheel[piece]), w.Gc.rewardTextHeader.Text);
            // Between two pieces the pin touches no pin point.
            w.Gc.wheelParent.LocalRotation = w.Gc.sectorsAngles[piece] + 22.5f;
            // Half of a piece's 45 degrees further on, the pin stands midway between two contacts
            // and its animation must stop.
            w.Rig.Frame(2);
            Assert.False(pin.GetBool("isPlay"));
        }
    }

    /// <summary>
    /// The draw is a number from 0 to 99, and the first piece whose chance is at least that number
    /// wins. With these chances piece 0 takes 0 to 10, piece 1 takes 11 to 30, piece 2 takes 31 to
    /// 60 and piece 3 the rest, so the cases sit on both sides of each border.
    /// </summary>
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

    /// <summary>
    /// With chances of 0 a draw of 50 reaches no piece, so the result stays at its starting value
    /// 0. A chance of 60 on piece 5 then catches 55, and when that chance is taken away the 5
    /// remains.
    /// </summary>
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

    /// <summary>
    /// Searches for a seed whose first number in 0 to 99 is r. This steers the pick only while
    /// GetRewardIndex makes that same call first after the reseed. Pass r from 0 to 99, since the
    /// loop has no other end.
    /// </summary>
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
        // Steps the spin by hand, as SpinToRest would run past the tenth of a second that this
        // test measures.
        w.Gc.TurnWheel();
        w.Rig.Frame();
        while (w.Gc.isStarted) w.Rig.Frame();
        Assert.False(w.Gc.turnButton.Interactable);
        w.Rig.Frame(3); // 0.05 s
        Assert.False(w.Gc.turnButton.Interactable);
        // Nine frames after the stop make 0.15 s, beyond the 0.1 s wait.
        w.Rig.Frame(6);
        Assert.True(w.Gc.turnButton.Interactable);
        Assert.False(w.Rig.Shown("RewardPopup"));
        Assert.Empty(w.Credits);
    }

    /// <summary>
    /// Plays two rounds on the same money piece, one claimed by the button and one by DoubleReward,
    /// and compares the two claims sent to the server.
    /// </summary>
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
        // Each claim names its own drawn spin; the double claims the same amount as a plain claim.
        Assert.Equal([$$"""ClaimWheelSpin {"spinId":1,"amount":{{amount}}}""", $$"""ClaimWheelSpin {"spinId":2,"amount":{{amount}}}"""],
            w.Credits);
        // The multiplier is 1, which is why the doubled claim carries the plain amount.
        Assert.Contains("Rewards multiplier setted as 1", w.Rig.Game.Lines);
    }

    /// <summary>
    /// The claim is answered with an error, so the message must show as a toast and in the status,
    /// with no confetti, and the next spin must be open.
    /// </summary>
    [Fact]
    public void A_refused_credit_is_told_and_does_not_look_paid()
    {
        var w = new WheelRig { Credit = _ => FakeBackend.Error("Spin 1 has been claimed already", 400, "SpinAlreadyClaimed", 2183) };
        w.Rig.Balances["BTC"] = 40f;
        var money = Array.FindIndex(w.Gc.PiecesOfWheel, p => p.rewardCategory == Reward.Money);
        var confetti = w.Rt.Scene.Find("Confetti")!.GetComponent<ParticleEffect>()!;
        w.ForcePiece(money);
        w.SpinToRest();
        // Counted just before the claim, so the reads made at start-up do not matter. An equal
        // count afterwards shows that a refused claim reads no balance.
        var balanceReads = w.Rig.Fake.Functions.Count(f => f.StartsWith("GetBalance", StringComparison.Ordinal));
        w.Rig.Click("ClaimButton");
        w.Rig.Frame(2);
        Assert.Equal(0, confetti.Count);
        Assert.Equal("Spin 1 has been claimed already", ToastText(w));
        Assert.Equal("Spin 1 has been claimed already", w.Rig.Text("Status"));
        Assert.True(w.Gc.turnButton.Interactable);
        Assert.Equal(balanceReads, w.Rig.Fake.Functions.Count(f => f.StartsWith("GetBalance", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Gold is added by the game itself without a claim to the server, so the coins are compared
    /// and the list of credits stays empty.
    /// </summary>
    [Fact]
    public void A_gold_claim_adds_coins_and_closing_destroys_the_screen_until_it_is_opened_again()
    {
        var w = new WheelRig();
        var gold = Array.FindIndex(w.Gc.PiecesOfWheel, p => p.rewardCategory == Reward.Gold);
        var coins = Corvane.Volleo.Utils.GetCoins();
        w.ForcePiece(gold);
        w.SpinToRest();
        w.Rig.Click("ClaimButton");
        // Checked without a frame in between: the click itself must add the coins.
        Assert.Equal(coins + w.Gc.PiecesOfWheel[gold].rewardAmount, Corvane.Volleo.Utils.GetCoins());
        Assert.Empty(w.Credits);

        // Kept because Gc follows the current instance, while the checks below need the controller
        // that was closed.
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

    private static string ToastText(WheelRig w) => w.Rig.Obj("ToastStrip").FindChild("Message")!.GetComponent<UiText>()!.Text;

    [Fact]
    public void The_servers_piece_and_amount_win_over_the_local_pick_and_the_table()
    {
        // The table gives piece 7 an amount of 75, so 80 can only have come from the spin's reply.
        var w = new WheelRig { NextPiece = 7, NextAmount = 80 };
        // With the controlled pick and every chance at 100 the local pick is always piece 0.
        w.Gc.controlResultReward = true;
        // A chance of 100 is at least as large as any draw from 0 to 99, so the first piece wins
        // and the local pick differs from the server's 7.
        Assert.Equal(0, w.Gc.ChoosePiece());
        w.SpinToRest();
        Assert.Equal(7, w.Gc.rewardIndex);
        Assert.Equal(w.Gc.sectorsAngles[7] % 360f, w.Gc.startAngle);
        Assert.True(w.Rig.Shown("RewardPopup"));
        Assert.Equal("80 SATS", w.Rig.Text("RewardAmount"));
        // Marks where the claim's calls begin, so the reads made at start-up are skipped below.
        // Table requests are left out of the comparison.
        var before = w.Rig.Fake.Functions.Count;
        w.Rig.Click("ClaimButton");
        w.Rig.Frame(2);
        Assert.Equal(["""ClaimWheelSpin {"spinId":1,"amount":80}"""], w.Credits);
        // A paid claim reads both balances again.
        Assert.Equal(["""ClaimWheelSpin {"spinId":1,"amount":80}""", """GetBalance {"symbol":"BTC"}""", """GetBalance {"symbol":"DVL"}"""],
            w.Rig.Fake.Functions.Skip(before).Where(f => !f.StartsWith(WheelTable.FunctionName, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The spin's reply is held back, which makes the time between the press and the draw visible:
    /// a locked button, its label changed, and a wheel at rest.
    /// </summary>
    [Fact]
    public void While_the_server_draws_the_button_is_busy_and_a_second_press_draws_nothing()
    {
        var w = new WheelRig(held: [WheelTable.SpinFunction]) { NextPiece = 5 };
        w.Rig.Click("SpinButton");
        w.Rig.Frame(3);
        Assert.False(w.Gc.turnButton.Interactable);
        Assert.Equal("...", w.Gc.turnButton.Label);
        Assert.False(w.Gc.isStarted);
        // Called directly, past the locked button, so it is TurnWheel itself that must ignore the
        // second press.
        w.Gc.TurnWheel();
        Assert.Equal(1, w.Draws);

        // DrawSpin builds the reply at this moment, and one frame later the wheel starts. The
        // button stays locked, though its label is back to normal.
        w.Rig.Fake.Pending(WheelTable.SpinFunction).Answer(w.DrawSpin());
        w.Rig.Frame();
        Assert.True(w.Gc.isStarted);
        Assert.Equal("SPIN", w.Gc.turnButton.Label);
        Assert.False(w.Gc.turnButton.Interactable);
        while (w.Gc.isStarted) w.Rig.Frame();
        w.Rig.Frame(12);
        Assert.Equal(5, w.Gc.rewardIndex);
        Assert.Equal("Spins left today: 2", w.Rig.Text("Status"));
    }

    /// <summary>
    /// One failure is a server that answers with 503, the other a connection that gives no HTTP
    /// status, written as 0. xUnit needs this member public and static.
    /// </summary>
    public static TheoryData<string, int, string, int> FailedDraws => new()
    {
        { "The server is busy", 503, "ServerBusy", 2010 },
        { "Could not reach the backend", 0, "ConnectionError", 2 },
    };

    /// <summary>
    /// Neither failure concerns the day's limit, so the button must open again. The angle is
    /// compared after 33 frames, which would show a late start.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedDraws))]
    public void A_draw_that_fails_is_told_and_turns_nothing(string message, int http, string name, int code)
    {
        var w = new WheelRig { Draw = _ => FakeBackend.Error(message, http, name, code) };
        var angle = w.Gc.wheelParent.LocalRotation;
        w.Rig.Click("SpinButton");
        w.Rig.Frame(3);
        Assert.Equal(message, ToastText(w));
        Assert.False(w.Gc.isStarted);
        w.Rig.Frame(30);
        Assert.Equal(angle, w.Gc.wheelParent.LocalRotation);
        Assert.False(w.Rig.Shown("RewardPopup"));
        Assert.True(w.Gc.turnButton.Interactable);
        Assert.Equal("SPIN", w.Gc.turnButton.Label);
        Assert.Empty(w.Credits);
    }

    /// <summary>
    /// The one spin left is drawn onto the empty piece, so no prize waits to be claimed. The reply
    /// says 0 left, and the later click must not send a second draw.
    /// </summary>
    [Fact]
    public void After_the_days_last_spin_the_button_says_no_spins_are_left()
    {
        var w = new WheelRig(spinsLeft: 1) { NextPiece = 4 };
        Assert.Equal("Spins left today: 1", w.Rig.Text("Status"));
        w.SpinToRest();
        Assert.False(w.Gc.turnButton.Interactable);
        Assert.Equal(WheelTable.NoSpinsLeft, w.Gc.turnButton.Label);
        Assert.Equal(WheelTable.NoSpinsLeft, w.Rig.Text("Status"));
        w.Rig.Click("SpinButton");
        w.Rig.Frame(2);
        Assert.Equal(1, w.Draws);
    }

    /// <summary>
    /// The game still believes in 3 spins and sends the draw. The refusal has to correct that
    /// belief on the button, in the status and in a toast.
    /// </summary>
    [Fact]
    public void A_spin_the_server_refuses_for_the_day_turns_nothing_and_the_button_says_so()
    {
        var w = new WheelRig();
        w.SpinsLeft = 0; // used on another device since the table was read
        w.Rig.Click("SpinButton");
        w.Rig.Frame(3);
        Assert.False(w.Gc.isStarted);
        Assert.Equal(WheelTable.NoSpinsLeft, ToastText(w));
        Assert.False(w.Gc.turnButton.Interactable);
        Assert.Equal(WheelTable.NoSpinsLeft, w.Gc.turnButton.Label);
        Assert.Equal(WheelTable.NoSpinsLeft, w.Rig.Text("Status"));
    }

    /// <summary>
    /// This table has no gamesToPlay field and must still be read, with the missing spins given as
    /// the reason for the closed button.
    /// </summary>
    [Fact]
    public void A_table_without_spins_left_opens_the_wheel_with_the_button_saying_so()
    {
        var rig = new TournamentRig();
        rig.Answers = call => call.Function == WheelTable.FunctionName
            ? FakeBackend.Script("""{"type":"GetWheelTable","success":true,"data":"{\"money\":[5,10,25,50],\"spinsPerDay\":3,\"spinsLeft\":0}"}""")
            : null;
        rig.Click("WheelButton");
        rig.Frame(2);
        Assert.False(GameController.instance!.turnButton.Interactable);
        Assert.Equal(WheelTable.NoSpinsLeft, GameController.instance.turnButton.Label);
    }

    /// <summary>
    /// Pieces run from 0 to 7, so 8 and -1 are refused, as is a negative amount. JSON of another
    /// shape and text that is not JSON must give null and not throw. An amount of 0 is valid, since
    /// the empty piece pays that.
    /// </summary>
    [Theory]
    [InlineData("""{"spinId":3,"piece":8,"amount":5,"spinsLeft":1}""")]
    [InlineData("""{"spinId":3,"piece":-1,"amount":5,"spinsLeft":1}""")]
    [InlineData("""{"spinId":3,"piece":2,"amount":-5,"spinsLeft":1}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""not json""")]
    public void A_draw_that_is_not_a_spin_of_the_wheel_is_not_read(string data) => Assert.Null(WheelTable.ParseSpin(data));

    /// <summary>
    /// The arguments are the spin's id, the piece, the amount and the spins left, in that order.
    /// </summary>
    [Fact]
    public void A_drawn_spin_is_read_as_the_server_wrote_it() =>
        Assert.Equal(new WheelSpinReply(3, 7, 50, 2), WheelTable.ParseSpin("""{"spinId":3,"piece":7,"amount":50,"spinsLeft":2}"""));

    /// <summary>Before the games the server asks for, the wheel says so and offers no spin (no "YOU WON" refused after).</summary>
    [Theory]
    [InlineData(1, "Finish a game first: the wheel opens after your first game")]
    [InlineData(3, "Finish 3 games first: the wheel opens after them")]
    public void Before_the_first_game_the_spin_button_is_closed_with_the_servers_reason(int games, string status)
    {
        var w = new WheelRig(gamesToPlay: games);

        Assert.False(w.Gc.turnButton.Interactable);
        Assert.Equal(WheelTable.PlayFirstLabel, w.Gc.turnButton.Label);
        Assert.Equal(status, w.Rig.Text("Status"));
        // The click falls on a closed button, so no draw may reach the server.
        w.Rig.Click("SpinButton");
        w.Rig.Frame(3);
        Assert.Equal(0, w.Draws);
    }

    [Fact]
    public void A_spin_refused_for_games_to_play_closes_the_button_with_the_reason_and_pays_nothing()
    {
        // The table was read before the server changed its mind (or an older server that does not report the games).
        var w = new WheelRig();
        Assert.True(w.Gc.turnButton.Interactable);
        w.GamesToPlay = 1;

        // The draw goes out and is refused, so the wheel never starts and SpinToRest only lets its
        // few frames pass.
        w.SpinToRest();

        Assert.Equal(1, w.Draws);
        Assert.False(w.Gc.isStarted);
        Assert.False(w.Rig.Shown("RewardPopup"));
        Assert.Empty(w.Credits);
        Assert.False(w.Gc.turnButton.Interactable);
        Assert.Equal(WheelTable.PlayFirstLabel, w.Gc.turnButton.Label);
        Assert.Equal("Finish a game first: the wheel opens after your first game", w.Rig.Text("Status"));
    }
}
