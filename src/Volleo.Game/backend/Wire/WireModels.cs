namespace Volleo.Game.Backend.Wire;

// The reply records of the client operations are shared with the server (Volleo.Contracts); the client reads them by
// exact key name and ignores keys they do not declare.

/// <summary>One value the client posts to a statistic.</summary>
public sealed class StatisticUpdate(string statisticName, int value)
    : Volleo.Contracts.Requests.StatisticUpdate(statisticName, value);
