using Volleo.Game.Backend;

// The zkLogin step after a sign-in with the identity provider: "PrepareZkLogin" makes fresh key material on the
// server, "ZKLogin" sends the identity token with it and answers the Sui address. The token and the key material
// pass through memory only; neither is logged or stored.
public partial class PlayfabGameController
{
    /// <summary>The platform text sent with "ZKLogin".</summary>
    public const string ZkLoginPlatformText = ZkLoginPlatform.Android;

    public void PrepareZKLogin() =>
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = ServerFunctionNames.PrepareZkLogin },
            OnPrepareZkLogin, error =>
            {
                Log.LogError("Cloud Script error: " + error.ErrorMessage);
                GoogleLoginManager.Inst?.HideLoading();
            });

    private void OnPrepareZkLogin(ExecuteCloudScriptResult result)
    {
        if (!ReplyRecord.TryRead<PrepareZKLoginResponse>(result, out var reply) || reply.data is not { } m)
        {
            if (CloudScript.FailureOf(result) is { } failure) Log.LogError("Cloud Script error: " + failure);
            GoogleLoginManager.Inst?.HideLoading();
            return;
        }
        ZKLogin(JWT, m.randomness, m.nonce, m.publicKey, m.privateKey, ZkLoginPlatformText);
    }

    public void ZKLogin(string jwt, string randomness, string nonce, string publicKey, string privateKey, string platform) =>
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = ServerFunctionNames.ZKLogin,
            FunctionParameter = CloudScript.Arguments(new ZkLoginArgs(jwt, randomness, nonce, publicKey, privateKey, platform)),
        }, OnZkLogin, error =>
        {
            Log.LogError("Error calling cloud script: " + error.ErrorMessage);
            GoogleLoginManager.Inst?.HideLoading();
        });

    private void OnZkLogin(ExecuteCloudScriptResult result)
    {
        var hasResult = result.FunctionResultJson is not null;
        if (!hasResult) Log.LogError("hererer" + (CloudScript.FailureOf(result) ?? ""));
        var manager = GoogleLoginManager.Inst;
        manager?.SigninPanel?.SetActive(false);
        manager?.HideLoading();
        Ready.Set(_rt, true);
        if (hasResult && ReplyRecord.TryRead<ZkLogin>(result, out var reply) && reply.data is { } data)
            Log.Log("Sui Address" + data.suiAddress);
    }
}
