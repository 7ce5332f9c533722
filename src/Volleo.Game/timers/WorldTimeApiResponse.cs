/// <summary>The world-time service's reply: <see cref="datetime"/> is the current time as an ISO 8601 date-time with
/// offset. Other keys of the reply are ignored.</summary>
public sealed class WorldTimeApiResponse
{
#pragma warning disable IDE1006 // the reply's own key
    public string? datetime { get; set; }
#pragma warning restore IDE1006
}
