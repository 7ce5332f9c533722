/*
 * Turns a withdraw link into a request, gives the lines to display and appends the request to a
 * log file. Parse checks only the link's shape: missing values become empty strings, which Lines
 * replaces with "(none)" or "(unknown)" while Record writes them as they are.
 */
using System.Globalization;
using System.Text.Json;

namespace Volleo.WalletApp;

/// <summary>A withdraw request as the game hands it over: android-app://com.marrowick.dovrelwallet/withdraw?amount=..&amp;symbol=..&amp;clientId=..</summary>
public sealed record WithdrawRequest(string Amount, string Symbol, string ClientId, string Action)
{
    /// <summary>
    /// Serves both as the link host accepted by Parse and as the name of the desktop entry, so a
    /// change affects both.
    /// </summary>
    public const string Package = "com.marrowick.dovrelwallet";
    public const string WithdrawAction = "com.marrowick.dovrelwallet.WITHDRAW";

    /// <summary>Reads a withdraw link; null (with the reason) when it is not one.</summary>
    public static WithdrawRequest? Parse(string link, string action, out string? reason)
    {
        reason = null;
        // A trailing slash is tolerated, so "/withdraw/" passes too.
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme != "android-app" || uri.Host != Package
            || uri.AbsolutePath.TrimEnd('/') != "/withdraw")
        {
            reason = "Not a withdraw link of the Dovrel wallet.";
            return null;
        }
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            // Names and values are unescaped only after splitting, so an escaped & or = stays
            // inside its value. Pairs without a name or an equals sign are dropped, and a repeated
            // name keeps its last value: "amount=5&amount=7" gives 7.
            if (eq > 0) query[Uri.UnescapeDataString(pair[..eq])] = Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return new WithdrawRequest(query.GetValueOrDefault("amount", ""), query.GetValueOrDefault("symbol", ""),
            query.GetValueOrDefault("clientId", ""), action);
    }

    /// <summary>What the window shows, line by line.</summary>
    public IReadOnlyList<string> Lines =>
    [
        "Withdrawal request",
        "Amount: " + (Amount.Length > 0 ? Amount : "(none)"),
        "Symbol: " + (Symbol.Length > 0 ? Symbol : "(none)"),
        "From the app: " + (ClientId.Length > 0 ? ClientId : "(unknown)"),
        "Recorded. Nothing is paid from here.",
    ];

    /// <summary>Appends the request as one JSON line to <paramref name="file"/>.</summary>
    public void Record(string file, DateTimeOffset at)
    {
        // The full path gives a bare file name such as "r.jsonl" a folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        // The serializer escapes line breaks inside values, so each request stays on one line.
        var line = JsonSerializer.Serialize(new
        {
            at = at.ToString("o", CultureInfo.InvariantCulture),
            action = Action,
            amount = Amount,
            symbol = Symbol,
            clientId = ClientId,
        });
        File.AppendAllText(file, line + "\n");
    }
}
