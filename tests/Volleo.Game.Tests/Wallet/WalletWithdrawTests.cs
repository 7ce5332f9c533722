/*
 * Checks how WalletWithdraw carries balances from the backend functions GetBalance and
 * UpdateBalance into the settings store. The tests build a BackendTestGame with scripted or
 * healthy replies and load a tiny scene, which sets WalletWithdraw.Instance. They then call the
 * wallet and run frames so that the replies take effect. The results are read from the settings,
 * the recorded calls, the log and a counter of currency updates. The last test carries the stored
 * balances on to the texts of a BalanceDisplay.
 */
using Microsoft.Extensions.Logging;
using Volleo.Game.Backend.Wire;

namespace Volleo.Game.Tests;

public sealed class WalletWithdrawTests
{
    [Fact]
    public void Overlapping_balance_reads_store_each_reply_under_its_own_symbol()
    {
        var g = new BackendTestGame().LoadTinyScene();
        // The result is a function that is called later to read the count so far, so one counter
        // gives 1 after the first reply and 2 after the second.
        var raised = g.CountCurrencyUpdates();
        WalletWithdraw.Instance!.GetBalance("BTC");
        WalletWithdraw.Instance.GetBalance("DVL");
        Assert.Equal(["GetBalance {\"symbol\":\"BTC\"}", "GetBalance {\"symbol\":\"DVL\"}"], g.Fake.Functions);

        // The DVL reply arrives first.
        g.Fake.Calls[1].Answer(FakeBackend.Script("""{"type":"GetBalance","success":true,"data":7}"""));
        g.Frame();
        Assert.Equal((7f, 1), (g.Settings.GetFloat("DVL"), raised()));
        // The key has to be absent, not just 0: the open BTC request must leave no trace before
        // its own reply comes.
        Assert.False(g.Settings.HasKey("BTC"));
        g.Fake.Calls[0].Answer(FakeBackend.Script("""{"type":"GetBalance","success":true,"data":120.5}"""));
        g.Frame();
        // If the symbol were held in one shared field, the DVL request would have replaced BTC
        // there, and this reply would turn DVL into 120.5. The 7 still standing shows that a reply
        // goes with its own request.
        Assert.Equal((120.5f, 7f, 2), (g.Settings.GetFloat("BTC"), g.Settings.GetFloat("DVL"), raised()));
        // The amount follows the reply handled last, 120.5, although BTC was asked for first.
        Assert.Equal(120.5f, WalletWithdraw.Instance.amount);
        // Two stored replies need at least two saves; the lower bound leaves room for saves made
        // elsewhere.
        Assert.True(g.Settings.SaveCount >= 2);
    }

    /// <summary>
    /// The columns are the reason, the reply, the value then stored under BTC and the number of
    /// updates raised. The test starts from 55, so 0 means that a reply without usable data was
    /// stored as 0, while 55 means that the reply was ignored.
    /// </summary>
    public static TheoryData<string, object, float, int> BalanceReplies => new()
    {
        { "a balance", FakeBackend.Script("""{"type":"GetBalance","success":true,"data":3}"""), 3f, 1 },
        { "success false still stores data", FakeBackend.Script("""{"type":"GetBalance","success":false,"data":0}"""), 0f, 1 },
        { "no data stores 0", FakeBackend.Script("""{"type":"GetBalance","success":true}"""), 0f, 1 },
        { "Data in other letter case is not read", FakeBackend.Script("""{"type":"GetBalance","Data":9}"""), 0f, 1 },
        { "a refused call keeps the value", FakeBackend.Error("expired", 401, "InvalidSessionTicket", 1100), 55f, 0 },
        { "an unreachable server keeps the value", FakeBackend.Error("no route", 0, BackendError.ConnectionError, 2), 55f, 0 },
        { "a result that is not a record keeps the value", FakeBackend.Script("\"12\""), 55f, 0 },
        { "a function that failed keeps the value", FakeBackend.ScriptError("storage failure"), 55f, 0 },
    };

    [Theory]
    [MemberData(nameof(BalanceReplies))]
    public void A_balance_reply_is_stored_or_ignored(string why, object reply, float stored, int raises)
    {
        var g = new BackendTestGame(_ => reply).LoadTinyScene();
        g.Settings.SetFloat("BTC", 55f);
        var raised = g.CountCurrencyUpdates();
        var linesBefore = g.Lines.Count;
        WalletWithdraw.Instance!.GetBalance("BTC");
        g.Frame(2);
        // Assert.True is used because it takes the row's reason as its message. Comparing floats
        // with == is exact here, as 0, 3 and 55 have exact float forms.
        Assert.True(stored == g.Settings.GetFloat("BTC"), why);
        Assert.Equal(raises, raised());
        // Neither a stored nor an ignored reply may add a log line, so a failed read is silent,
        // unlike a failed credit.
        Assert.Equal(linesBefore, g.Lines.Count);
    }

    [Fact]
    public void A_credit_logs_then_reads_BTC_then_DVL()
    {
        var g = new BackendTestGame(FakeBackend.Healthy(new() { ["BTC"] = 10, ["DVL"] = 2 })).LoadTinyScene();
        var raised = g.CountCurrencyUpdates();
        WalletWithdraw.Instance!.UpdateBalance("BTC", 10, "Share Reward");
        g.Frame(3);
        // The list is compared in order and as a whole: both balances are read after the credit,
        // although it touched just BTC.
        Assert.Equal([
            """UpdateBalance {"amount":10,"type":"Share Reward","symbol":"BTC"}""",
            """GetBalance {"symbol":"BTC"}""",
            """GetBalance {"symbol":"DVL"}""",
        ], g.Fake.Functions);
        Assert.Equal(["Dovrel Added"], g.Lines);
        // BTC ends at 10, the scripted balance, and not at 10 + 10: the stored number comes from
        // the GetBalance reply, and the credited amount is not added on the game's side.
        Assert.Equal((10f, 2f, 2), (g.Settings.GetFloat("BTC"), g.Settings.GetFloat("DVL"), raised()));
    }

    /// <summary>
    /// Pairs a failure with its log line. A refused call, an unreachable server and a failed
    /// function share one prefix followed by the error's message; status and error codes do not
    /// appear in the line.
    /// </summary>
    public static TheoryData<object, string> CreditFailures => new()
    {
        { FakeBackend.Error("Too many claims", 429, "APIClientRequestRateLimitExceeded", 1199), "Error calling cloud script: Too many claims" },
        { FakeBackend.Error("Could not reach the backend: refused", 0, BackendError.ConnectionError, 2), "Error calling cloud script: Could not reach the backend: refused" },
        { FakeBackend.ScriptError("storage failure"), "Error calling cloud script: storage failure" },
    };

    [Theory]
    [MemberData(nameof(CreditFailures))]
    public void A_failed_credit_is_logged_as_an_error_and_reads_nothing(object reply, string line)
    {
        var g = new BackendTestGame(_ => reply).LoadTinyScene();
        WalletWithdraw.Instance!.UpdateBalance("DVL", 1, "Level Reward");
        g.Frame(3);
        // The whole call list is compared, so a balance read after the failed credit would break
        // the test.
        Assert.Equal(["""UpdateBalance {"amount":1,"type":"Level Reward","symbol":"DVL"}"""], g.Fake.Functions);
        Assert.Equal([(LogLevel.Error, line)], g.Log.Lines);
    }

    [Fact]
    public void A_second_wallet_removes_only_itself()
    {
        var g = new BackendTestGame(FakeBackend.Healthy());
        // Assigned by the callback while LoadTinyScene runs, hence the null! until then.
        WalletWithdraw second = null!;
        g.LoadTinyScene(rt => second = rt.Scene.CreateObject("SecondWallet").AddComponent<WalletWithdraw>());
        // Found by its object's name and not through Instance, so that the next check compares two
        // independent lookups.
        var first = g.Runtime.Scene.Roots.Single(r => r.Name == "Wallet").GetComponent<WalletWithdraw>();
        Assert.Same(first, WalletWithdraw.Instance);
        Assert.True(second.IsDestroyed);
        // Just the surplus component goes; the object that carried it stays, since it may hold
        // other components.
        Assert.False(second.GameObject.IsDestroyed);
        Assert.Null(second.GameObject.GetComponent<WalletWithdraw>());
    }

    [Fact]
    public void A_balance_display_follows_the_stored_balances()
    {
        var g = new BackendTestGame(FakeBackend.Healthy(new() { ["BTC"] = 1234, ["DVL"] = 3.5f }));
        BalanceDisplay display = null!;
        g.LoadTinyScene(rt =>
        {
            var o = rt.Scene.CreateObject("Balances");
            display = o.AddComponent<BalanceDisplay>();
            display.btc = rt.Scene.CreateObject("BTC", o).AddComponent<Volleo.Engine.Ui.UiText>();
            display.dvl = rt.Scene.CreateObject("DVL", o).AddComponent<Volleo.Engine.Ui.UiText>();
        });
        // With no balance stored yet, both texts show 0 under their own labels, and BTC is
        // labelled SATS.
        Assert.Equal(("SATS 0", "DVL 0"), (display.btc!.Text, display.dvl!.Text));
        WalletWithdraw.Instance!.GetBalance("BTC");
        WalletWithdraw.Instance.GetBalance("DVL");
        g.Frame();
        Assert.Equal(("SATS 1,234", "DVL 3.5"), (display.btc.Text, display.dvl.Text));
    }
}
