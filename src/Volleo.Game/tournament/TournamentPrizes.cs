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
}
