using Microsoft.Extensions.Options;
using Volleo.Server.Storage;

namespace Volleo.Server.OperatorConsole;

/// <summary>What a dashboard card shows: a headline figure, a line under it, and optionally more markup.</summary>
public sealed record ConsoleCardContent(string Value, string? Note = null, Html? Body = null);

/// <summary>
/// A card of the dashboard's grid. Register it with <c>services.AddConsoleDashboardCard&lt;MyCard&gt;()</c>; the
/// dashboard reads every card the user's role may see, each on its own (a card that fails shows "unavailable"
/// and the others still show).
/// </summary>
public interface IConsoleDashboardCard
{
    string Title { get; }

    /// <summary>Place in the grid, lowest first.</summary>
    int Order { get; }

    /// <summary>The least role that sees the card.</summary>
    ConsoleRole Role => ConsoleRole.Viewer;

    Task<ConsoleCardContent> ReadAsync(ConsoleRequest request);
}

/// <summary>The console users card (built in).</summary>
internal sealed class ConsoleUsersCard(ConsoleStore store) : IConsoleDashboardCard
{
    public string Title => "Console users";
    public int Order => 900;

    public async Task<ConsoleCardContent> ReadAsync(ConsoleRequest request)
    {
        var users = await store.ListAsync();
        var active = users.Count(u => !u.Disabled);
        var withTotp = users.Count(u => !u.Disabled && u.TotpEnrolled);
        return new ConsoleCardContent(active.ToString(System.Globalization.CultureInfo.InvariantCulture),
            $"active; {withTotp} with a second factor, {users.Count - active} disabled");
    }
}

/// <summary>The storage card (built in): which database, and whether it answers.</summary>
internal sealed class StorageCard(ISqlStorage storage, IOptions<StorageOptions> options) : IConsoleDashboardCard
{
    public string Title => "Storage";
    public int Order => 910;

    public async Task<ConsoleCardContent> ReadAsync(ConsoleRequest request) =>
        new(await storage.IsReachableAsync(request.Http.RequestAborted) ? "reachable" : "unreachable", options.Value.Provider);
}
