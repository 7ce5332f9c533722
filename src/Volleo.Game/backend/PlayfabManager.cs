using Volleo.Engine;
using Volleo.Game.Backend;
using Volleo.Game.Platform;

/// <summary>Logs the device in as soon as it first becomes active, under the client's configured title id.</summary>
public class PlayfabManager : Component
{
    protected override void Start() => Login();

    private void Login()
    {
        var rt = Engine;
        GameBackend.Of(rt).LoginWithCustomID(new LoginWithCustomIdRequest
        {
            CustomId = DeviceIdentity.Of(rt).DeviceUniqueIdentifier,
            CreateAccount = true,
        }, _ => rt.Log.Log("Successfull login"), error => rt.Log.LogError(error.ErrorReport));
    }

    /// <summary>Bound to a control in the scene; the player's internal data is not read by this game.</summary>
    public void GetUserInternalData()
    {
    }
}
