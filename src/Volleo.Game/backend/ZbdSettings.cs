namespace Volleo.Game.Backend;

/// <summary>
/// The game's ZBD settings, installed on the runtime by the host (defaults otherwise): the ZBD API's base address
/// (empty: the ZBD entry of the outside services), the game's OAuth client id and its redirect address, a link of
/// the game's own scheme.
/// </summary>
public sealed record ZbdSettings(string BaseUrl = "", string ClientId = ZbdSettings.DefaultClientId,
    string RedirectUrl = ZbdSettings.DefaultRedirectUrl)
{
    public const string DefaultClientId = "volleo";
    public const string DefaultRedirectUrl = "volleo://zbd/callback";
}
