namespace Volleo.Server.Runs;

/// <summary>
/// Told after a tournament run was verified and its outcome committed, with the record that was replayed (the run's
/// page keeps it to replay it again). Features register theirs as <see cref="IVerifiedRunSink"/> services; one that
/// fails is logged and does not change the submission's answer.
/// </summary>
public interface IVerifiedRunSink
{
    Task RunVerifiedAsync(RunRow run, RunRecord record, int verifiedScore, DateTimeOffset now);
}

internal static class VerifiedRunSinks
{
    public static async Task TellAsync(IEnumerable<IVerifiedRunSink> sinks, RunRow run, RunRecord record, int score,
        DateTimeOffset now, ILogger logger)
    {
        foreach (var sink in sinks)
        {
            try
            {
                await sink.RunVerifiedAsync(run, record, score, now);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                logger.LogWarning(ex, "A listener of verified runs failed for run {Run}", run.Id);
            }
        }
    }
}
