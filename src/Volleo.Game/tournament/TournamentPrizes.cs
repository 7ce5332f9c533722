using System.Text.Json;

/// <summary>The prizes the server reports for its leaderboards, read from the enrolment check's reply.</summary>
public static class TournamentPrizes
{
    /// <summary>
    /// The satoshis the server pays the best player of <paramref name="statistic"/>'s board (0 when it pays none), or
    /// null when the reply reports no prizes at all.
    /// </summary>
    public static long? Reported(ExecuteCloudScriptResult result, string statistic)
    {
        if (result.FunctionResult is not { ValueKind: JsonValueKind.Object } reply
            || !reply.TryGetProperty(TournamentReplyKeys.Prizes, out var prizes) || prizes.ValueKind != JsonValueKind.Object)
            return null;
        return prizes.TryGetProperty(statistic, out var amount) && amount.TryGetInt64(out var value) && value > 0 ? value : 0;
    }

    /// <summary>The runs left on the player's entry as the enrolment check's reply reports them, or null when it
    /// reports none (a server that sells one run per entry without saying so).</summary>
    public static int? RunsLeft(ExecuteCloudScriptResult result) =>
        result.FunctionResult is { ValueKind: JsonValueKind.Object } reply
        && reply.TryGetProperty(TournamentReplyKeys.RunsLeft, out var left) && left.TryGetInt32(out var n)
            ? Math.Max(0, n)
            : null;

    /// <summary>The entry fee the enrolment check's reply reports, or null when it reports none.</summary>
    public static int? EntryFee(ExecuteCloudScriptResult result) =>
        result.FunctionResult is { ValueKind: JsonValueKind.Object } reply
        && reply.TryGetProperty(TournamentReplyKeys.EntryFee, out var fee) && fee.TryGetInt32(out var n) && n >= 0
            ? n
            : null;

    /// <summary>The tokens a finished game pays that the enrolment check's reply reports, or null when it reports none.</summary>
    public static int? GameReward(ExecuteCloudScriptResult result) =>
        result.FunctionResult is { ValueKind: JsonValueKind.Object } reply
        && reply.TryGetProperty(TournamentReplyKeys.GameReward, out var reward) && reward.TryGetInt32(out var n) && n >= 0
            ? n
            : null;

    /// <summary>The page's line about the entry's runs: "1 run left", "3 runs left".</summary>
    public static string RunsLeftText(int runs) =>
        runs.ToString(System.Globalization.CultureInfo.InvariantCulture) + (runs == 1 ? " run left" : " runs left");
}
