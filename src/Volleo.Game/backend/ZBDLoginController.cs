using System.Security.Cryptography;
using System.Text;
using Volleo.Engine;
using Volleo.Engine.Ui;
using Volleo.Game.Backend;
using Volleo.Game.Backend.Wire;
using Volleo.Game.Platform;

/// <summary>
/// Links a ZBD account: an OAuth 2.0 authorization-code login with PKCE (S256) in the system browser, whose redirect
/// comes back as one of the game's own links; the code and verifier then go to the server ("getUserData"), which
/// exchanges them and answers the ZBD user's e-mail address and gamertag. One controller lives per run of the game
/// and survives scene reloads; a copy made by a reload removes itself. The verifier is kept in protected storage,
/// the state in the settings store; both are removed once the server has answered, so an old link does nothing.
/// Neither the link, the code nor the verifier is written to the debug log.
/// </summary>
public class ZBDLoginController : Component
{
    public const string VerifierKey = "verifier";
    public const string StateKey = "state";

    public static ZBDLoginController? instance { get => Current.Value; private set => Current.Value = value; }
    private static readonly RuntimeLocal<ZBDLoginController?> Current = new("ZBDLoginController.instance");

    /// <summary>The ZBD API's base address, ending in "/".</summary>
    public string baseUrl = "";
    /// <summary>The game's ZBD OAuth client id.</summary>
    public string clientId = ZbdSettings.DefaultClientId;
    /// <summary>The redirect address registered with ZBD; a link of the game.</summary>
    public string redirectUrl = ZbdSettings.DefaultRedirectUrl;

    public string zbdTag = "";
    public string zbdEmail = "";
    public UiText? emailText;
    public UiText? GamerTagText;

    /// <summary>True once "getUserData" has answered with a link.</summary>
    public bool LoggedIn;

    /// <summary>"getUserData" calls waiting for their answer.</summary>
    public int Pending { get; private set; }

    private IDeepLinks? _links;

    protected override void Awake()
    {
        if (Current.Of(Engine) is { IsDestroyed: false } live && live != this && !live.GameObject.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        Current.Set(Engine, this);
        Engine.KeepOnReload(GameObject);
        _links = PlatformServices.DeepLinks(Engine);
        _links.Activated += onDeepLinkActivated;
        // The redirect that started the game is handled now; any other launch link is left to its own handler.
        if (_links.LaunchUrl.Length > 0 && IsRedirect(_links.LaunchUrl))
            onDeepLinkActivated(_links.ClaimLaunchUrl());
    }

    protected override void OnDestroy()
    {
        if (Current.Of(Engine) != this) return;
        if (_links != null) _links.Activated -= onDeepLinkActivated;
        Current.Set(Engine, null);
    }

    private DebugLog Log => Engine.Log;
    private ISettingsStore Settings => Engine.Settings;
    private IProtectedStore Protected => PlatformServices.ProtectedStore(Engine);

    // ---------- starting a login ----------

    public void LoginViaBrowser() => StartLogin();

    public void StartLogin()
    {
        if (string.IsNullOrEmpty(baseUrl) && OutsideServices.Of(Engine)?.KnownAddressOf(OutsideServices.Zbd) is { } known)
            baseUrl = known.AbsoluteUri;
        if (string.IsNullOrEmpty(baseUrl))
        {
            Log.LogWarning("ZBD login: the ZBD address is not known yet.");
            Toast.Report("ZBD cannot be reached right now. Please try again in a moment.");
            return;
        }
        // The login returns through the game's own link: without a handler the player would be left on a blank tab.
        if (LinkReturn.ProblemOf(Engine) is { } noReturn)
        {
            Log.LogWarning("ZBD login not opened: " + noReturn);
            Toast.Report(LinkReturn.Explain(noReturn));
            return;
        }
        var (verifier, challenge) = GeneratePKCE();
        var state = Guid.NewGuid().ToString("D");
        Protected.SetString(VerifierKey, verifier);
        Settings.SetString(StateKey, state);
        Settings.Save();
        var address = AuthorizeUrl(challenge, state);
        Log.Log("zbdOauthUrl:" + address);
        Engine.Urls.Open(address);
    }

    /// <summary>The authorize address of a login with <paramref name="challenge"/> and <paramref name="state"/>.</summary>
    public string AuthorizeUrl(string challenge, string state) =>
        baseUrl + "v0/oauth2/authorize?redirect_uri=" + Uri.EscapeDataString(redirectUrl) + "&scope=user&client_id=" + clientId
        + "&response_type=code&code_challenge=" + challenge + "&code_challenge_method=S256&state=" + state;

    /// <summary>A fresh verifier (32 bytes from a cryptographic source) and its S256 challenge, 43 characters each.</summary>
    public (string verifier, string challenge) GeneratePKCE()
    {
        var verifier = URLEncode(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        return (verifier, ChallengeOf(verifier));
    }

    /// <summary>The S256 challenge of <paramref name="verifier"/>.</summary>
    public static string ChallengeOf(string verifier) => URLEncode(Convert.ToBase64String(Sha256(verifier)));

    /// <summary>Standard Base64 to Base64url without fill characters.</summary>
    public static string URLEncode(string s) => s.Replace('+', '-').Replace('/', '_').Replace("=", "", StringComparison.Ordinal);

    /// <summary>The SHA-256 digest of the text's UTF-8 bytes.</summary>
    public static byte[] Sha256(string s) => SHA256.HashData(Encoding.UTF8.GetBytes(s));

    // ---------- the redirect ----------

    /// <summary>
    /// The value of the query parameter <paramref name="param"/> in <paramref name="url"/>, or null. The name is
    /// matched without regard to case where a parameter starts (after "?" or "&amp;"), so "xcode=" is not "code=";
    /// the value runs to the next "&amp;" and is not percent-decoded.
    /// </summary>
    public static string? getParam(string url, string param)
    {
        var key = param + "=";
        for (var at = url.IndexOf(key, StringComparison.OrdinalIgnoreCase); at >= 0;
             at = url.IndexOf(key, at + 1, StringComparison.OrdinalIgnoreCase))
        {
            if (at == 0 || url[at - 1] is not ('?' or '&')) continue;
            var start = at + key.Length;
            var end = url.IndexOf('&', start);
            return end < 0 ? url[start..] : url[start..end];
        }
        return null;
    }

    public void onDeepLinkActivated(string url) => ContinueLogin(url);

    private bool IsRedirect(string url) => redirectUrl.Length > 0 && url.Contains(redirectUrl, StringComparison.Ordinal);

    /// <summary>Finishes a login from its redirect: a link to another address, or with another state, is ignored.</summary>
    public void ContinueLogin(string url)
    {
        if (!IsRedirect(url)) return;
        _links?.MarkHandled();
        var code = getParam(url, "code");
        var state = getParam(url, "state");
        var stored = Settings.GetString(StateKey);
        if (state is null || stored.Length == 0 || !string.Equals(state, stored, StringComparison.Ordinal)) return;
        var verifier = Protected.GetString(VerifierKey);

        Pending++;
        GameBackend.Of(Engine).ExecuteCloudScript(new ExecuteCloudScriptRequest
        {
            FunctionName = ServerFunctionNames.GetUserData,
            FunctionParameter = CloudScript.Arguments(new GetUserDataArgs(clientId, verifier, Volleo.Contracts.ZbdGrant.AuthorizationCode, redirectUrl, code)),
            GeneratePlayStreamEvent = true,
        }, result => OnUserData(result, state), error => OnUserDataError(error, state));
    }

    /// <summary>The login of <paramref name="state"/> is over: its verifier and state go, unless a newer login has
    /// replaced them.</summary>
    private void Finish(string state)
    {
        Pending = Math.Max(0, Pending - 1);
        if (Settings.GetString(StateKey) != state) return;
        Settings.DeleteKey(StateKey);
        Settings.Save();
        Protected.DeleteKey(VerifierKey);
    }

    private void OnUserData(ExecuteCloudScriptResult result, string state)
    {
        Finish(state);
        if (CloudScript.FailureOf(result) is { } failure)
        {
            Log.LogWarning("Failed to execute cloud script. Error: " + failure);
            Toast.Report("Your ZBD account could not be linked. Please try again.");
            return;
        }
        var json = result.FunctionResultJson;
        Log.Log("Successfully executed cloud script.");
        Log.Log("Received message: " + json);
        ReplyRecord.TryRead<RootObject>(json, out var reply);
        if (!reply.success)
        {
            // A refused link is no link: the server's message goes to the player, nothing else changes.
            ReplyRecord.TryRead<ResponseData>(json, out var refusal);
            Toast.Report(refusal.data.Length > 0 ? refusal.data : "Your ZBD account could not be linked.");
            return;
        }
        LoggedIn = true;
        if (reply.data is not { } data) return;
        Log.Log(data.email + " " + data.gamertag);
        zbdTag = data.gamertag;
        zbdEmail = data.email;
        ShowLabels();
    }

    private void OnUserDataError(BackendError error, string state)
    {
        Finish(state);
        Log.LogWarning("Failed to execute cloud script. Error: " + error.ErrorReport);
        Toast.Report("Your ZBD account could not be linked. Please try again.");
    }

    /// <summary>Puts the linked gamertag and e-mail address in the labels (also the labels of a later scene).</summary>
    public void ShowLabels()
    {
        if (emailText is { IsDestroyed: false } e) e.Text = zbdEmail;
        if (GamerTagText is { IsDestroyed: false } g) g.Text = zbdTag;
    }

    /// <summary>The reply of "getUserData".</summary>
    public sealed class RootObject
    {
        public string type = "";
        public bool success;
        public Data? data;
    }

    /// <summary>The linked ZBD user.</summary>
    public sealed class Data
    {
        public string email = "";
        public string gamertag = "";
    }
}
