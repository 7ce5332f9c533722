namespace Volleo.Contracts
{
    public static partial class ClientOperationNames
    {
        public const string UpdatePlayerStatistics = "UpdatePlayerStatistics";
        public const string GetLeaderboard = "GetLeaderboard";
        public const string GetLeaderboardAroundPlayer = "GetLeaderboardAroundPlayer";
    }

    public static partial class ServerFunctionNames
    {
        public const string UpdateHighScore = "UpdateHighScore";
    }

    /// <summary>Names of the statistics the game posts and ranks.</summary>
    public static class StatisticNames
    {
        /// <summary>The weekly score, which also feeds the daily and the monthly one.</summary>
        public const string PlayerScore = "PlayerScore";
        public const string PlayerScoreDaily = "PlayerScoreDaily";
        public const string PlayerScoreMonthly = "PlayerScoreMonthly";
    }

    /// <summary>The (empty) reply of UpdatePlayerStatistics.</summary>
    public sealed class UpdatePlayerStatisticsResult
    {
    }

    /// <summary>One row of a leaderboard: <see cref="Position"/> is 0 for first place.</summary>
    public sealed class PlayerLeaderboardEntry
    {
        public string PlayFabId { get; set; } = "";
        public string? DisplayName { get; set; }
        public int StatValue { get; set; }
        public int Position { get; set; }
    }

    public sealed class GetLeaderboardResult
    {
        public List<PlayerLeaderboardEntry> Leaderboard { get; set; } = [];

        /// <summary>The statistic's current version (period).</summary>
        public int Version { get; set; }

        /// <summary>When the current period ends (UTC); absent for statistics that never reset.</summary>
        public DateTime? NextReset { get; set; }
    }
}

namespace Volleo.Contracts.Requests
{
    public sealed class UpdatePlayerStatisticsRequest
    {
        public List<StatisticUpdate>? Statistics { get; set; }
    }

    /// <summary>One value posted to a statistic.</summary>
    public class StatisticUpdate
    {
        public StatisticUpdate()
        {
        }

        public StatisticUpdate(string statisticName, int value)
        {
            StatisticName = statisticName;
            Value = value;
        }

        public string? StatisticName { get; set; }
        public int? Value { get; set; }
    }

    /// <summary>A page of a statistic's leaderboard, from StartPosition (0 is first place).</summary>
    public sealed class GetLeaderboardRequest
    {
        public string? StatisticName { get; set; }
        public int? StartPosition { get; set; }
        public int? MaxResultsCount { get; set; }
        public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
    }

    /// <summary>The entries of a statistic's leaderboard around the calling player (with 1 result: the player's own).
    /// The keys of <see cref="GetLeaderboardRequest"/> but StartPosition, which this operation does not take.</summary>
    public sealed class GetLeaderboardAroundPlayerRequest
    {
        public string? StatisticName { get; set; }
        public int? MaxResultsCount { get; set; }
        public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
    }

    /// <summary>What a leaderboard answer should carry about each player besides the entry itself.</summary>
    public sealed class PlayerProfileViewConstraints
    {
        public bool? ShowDisplayName { get; set; }
    }
}
