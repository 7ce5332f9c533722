using System.Globalization;
using Volleo.Contracts;
using Volleo.Contracts.Requests;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;

namespace Volleo.Game.History;

/// <summary>
/// The player's history page: the ledger from the server ("getHistory"), the newest first, <see cref="PageSize"/>
/// rows a page with "Older" and "Newer", and on the first page the latest withdrawals with their states. Shows
/// "Loading…" while a page is asked for, a line when there is nothing yet, and a line when the server did not answer.
/// </summary>
public class HistoryPage : Component
{
    public const string LoadingText = "Loading…";
    public const string EmptyText = "Nothing here yet: play a game to earn your first tokens.";
    public const string FailedText = "Your history could not be loaded. Try again later.";

    /// <summary>Ledger rows a page (the slots the scene part made).</summary>
    public int PageSize = 8;

    public UiText status = null!;
    /// <summary>One slot per row: when and what (left), amount (right), balance after (under it).</summary>
    public List<(GameObject Row, UiText When, UiText What, UiText Amount, UiText After)> rows = new();
    public List<(GameObject Row, UiText What, UiText State)> withdrawals = new();
    public GameObject? withdrawalsBlock;
    public UiButton older = null!;
    public UiButton newer = null!;
    public UiText pageLabel = null!;

    // The cursors of the pages shown so far: [0] is the first page (0), the last one the page on screen.
    private readonly List<long> _cursors = [0];
    private long _next;
    private int _asked;

    /// <summary>Whether a page is being asked for.</summary>
    public bool Loading { get; private set; }

    private GameBackend Client => GameBackend.Of(Engine);

    public void Open()
    {
        GameObject.SetActive(true);
        _cursors.Clear();
        _cursors.Add(0);
        Load();
    }

    public void Close() => GameObject.SetActive(false);

    public void Older()
    {
        if (Loading || _next == 0) return;
        _cursors.Add(_next);
        Load();
    }

    public void Newer()
    {
        if (Loading || _cursors.Count < 2) return;
        _cursors.RemoveAt(_cursors.Count - 1);
        Load();
    }

    private void Load()
    {
        var ask = ++_asked;
        Loading = true;
        Show(LoadingText);
        foreach (var r in rows) r.Row.SetActive(false);
        withdrawalsBlock?.SetActive(false);
        older.Interactable = newer.Interactable = false;
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = ServerFunctionNames.GetHistory,
            FunctionParameter = CloudScript.Arguments(new HistoryArgs(_cursors[^1], PageSize)),
        }, result =>
        {
            if (IsDestroyed || ask != _asked) return;
            Loading = false;
            if (CloudScript.FailureOf(result) is not null || !HistoryJson.TryRead(result, out HistoryReply reply) || !reply.success)
                Failed();
            else
                Fill(reply);
        }, _ =>
        {
            if (IsDestroyed || ask != _asked) return;
            Loading = false;
            Failed();
        });
    }

    private void Failed()
    {
        Show(FailedText);
        newer.Interactable = _cursors.Count > 1;
    }

    private void Fill(HistoryReply reply)
    {
        _next = reply.next;
        var first = _cursors.Count == 1;
        Show(reply.rows.Count == 0 && (!first || reply.withdrawals.Count == 0) ? EmptyText : "");
        for (var i = 0; i < rows.Count; i++)
        {
            var slot = rows[i];
            if (i >= reply.rows.Count) { slot.Row.SetActive(false); continue; }
            var r = reply.rows[i];
            slot.Row.SetActive(true);
            slot.When.Text = When(r.at);
            slot.What.Text = r.label;
            slot.Amount.Text = Signed(r.amount) + " " + Amounts.NameOf(r.symbol);
            slot.Amount.Color = r.amount < 0 ? Color.FromHex("#F87171") : Color.FromHex("#4ADE80");
            slot.After.Text = "balance " + Amounts.Whole(r.balanceAfter) + " " + Amounts.NameOf(r.symbol);
        }
        var shown = first ? reply.withdrawals : [];
        withdrawalsBlock?.SetActive(shown.Count > 0);
        for (var i = 0; i < withdrawals.Count; i++)
        {
            var slot = withdrawals[i];
            if (i >= shown.Count) { slot.Row.SetActive(false); continue; }
            var w = shown[i];
            slot.Row.SetActive(true);
            slot.What.Text = $"{When(w.at)}  {Amounts.Whole(w.amount)} {Amounts.NameOf(w.symbol)}";
            slot.State.Text = StateText(w.state) + " · " + w.note;
        }
        older.Interactable = _next != 0;
        newer.Interactable = _cursors.Count > 1;
        pageLabel.Text = "Page " + _cursors.Count.ToString(CultureInfo.InvariantCulture);
    }

    private void Show(string text)
    {
        status.Text = text;
        status.GameObject.SetActive(text.Length > 0);
    }

    /// <summary>A signed whole amount with thousands separators: "+17,000", "-150".</summary>
    public static string Signed(long amount) => (amount > 0 ? "+" : amount < 0 ? "-" : "") + Amounts.Whole(Math.Abs(amount));

    /// <summary>The time of a row in the player's local time, "12 Mar 14:05".</summary>
    public static string When(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture);

    public static string StateText(string state) => state switch
    {
        WithdrawalStates.Pending => "Pending",
        WithdrawalStates.UnderReview => "Under review",
        WithdrawalStates.Paid => "Paid",
        WithdrawalStates.Refunded => "Refunded",
        WithdrawalStates.Refused => "Refused",
        _ => state,
    };
}
