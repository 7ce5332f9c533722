using Volleo.Game.Backend;

// The zkLogin step of a sign-in with the identity provider: "PrepareZkLogin" makes fresh key material on the server,
// "ZKLogin" sends the identity token with it and answers the Sui address. An interactive sign-in makes the material
// before it starts and asks the provider for a token carrying the material's nonce, which is what lets the server
// link the identity; a silent sign-in (whose refreshed token carries no fresh nonce) makes it after the login and
// can only reach a link the player already holds. The token and the key material pass through memory only; neither
// is logged or stored.
public partial class PlayfabGameController
{
    /// <summary>The platform text sent with "ZKLogin".</summary>
    public const string ZkLoginPlatformText = ZkLoginPlatform.Android;

    /// <summary>The material made for the interactive sign-in under way, sent with its token after the login.</summary>
    private PrepareZKLoginResponse.Data? _signInMaterial;

    /// <summary>
    /// Makes key material for an interactive sign-in and hands its nonce to <paramref name="signIn"/>; when no
    /// material comes, logs why and calls <paramref name="failed"/>.
    /// </summary>
    public void PrepareZKLoginForSignIn(Action<string> signIn, Action failed)
    {
        _signInMaterial = null;
        Client.ExecuteCloudScript(new ExecuteCloudScriptRequest { FunctionName = ServerFunctionNames.PrepareZkLogin },
            result =>
            {
                if (!ReplyRecord.TryRead<PrepareZKLoginResponse>(result, out var reply) || reply.data is not { } m
                    || string.IsNullOrEmpty(m.nonce))
                {
                    if (CloudScript.FailureOf(result) is { } failure) Log.LogError("Cloud Script error: " + failure);
                    failed();
                    return;
                }
                _signInMaterial = m;
                signIn(m.nonce);
            }, error =>
            {
                Log.LogError("Cloud Script error: " + error.ErrorMessage);
                failed();
            });
    }

    /// <summary>Drops the material of a sign-in that ended without a token or that another sign-in replaces.</summary>
    public void ForgetSignInMaterial() => _signInMaterial = null;

    /// <summary>The zkLogin step after the login: with the sign-in's own material when it has one, else fresh material.</summary>
    private void StartZkLogin()
    {
        if (_signInMaterial is { } m)
        {
            _signInMaterial = null;
            ZKLogin(JWT, m.randomness, m.nonce, m.publicKey, m.privateKey, ZkLoginPlatformText);
            return;
        }
        PrepareZKLogin();
    }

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
        {
            Log.Log("Sui Address" + data.suiAddress);
            if (!string.IsNullOrEmpty(data.suiAddress)) manager?.Linked();
        }
    }
}
