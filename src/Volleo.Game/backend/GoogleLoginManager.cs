using Volleo.Engine;
using Volleo.Game.Backend;

/// <summary>A signed-in user of the identity provider.</summary>
public sealed class GoogleUser
{
    public string AuthCode = "";
    public string Email = "";
    public string IdToken = "";
    public string DisplayName = "";
    public string GivenName = "";
    public string FamilyName = "";
    public Uri? ImageUrl;
    public string UserId = "";
}

/// <summary>
/// Runs the sign-in with the identity provider and keeps the signed-in user; a successful sign-in hands the identity
/// token to <see cref="PlayfabGameController"/>, which logs in again and links the account through zkLogin. The
/// identity token is held in memory only, never stored or logged.
/// </summary>
public class GoogleLoginManager : Component
{
    public const string GoogleIdKey = "google_id";
    public const string GoogleNameKey = "google_un";
    public const string GoogleEmailKey = "google_email";
    public const string GooglePictureKey = "google_pp";
    public const string WelcomeKey = "welcomeee";
    public const int MaxMessages = 5;
    /// <summary>Settings key set once the zkLogin step linked an identity to the account (its Sui address came back);
    /// removed by Sign out and Disconnect. Sign in is offered whenever it is not set.</summary>
    public const string LinkedKey = "IdentityLinked";
    public const string NotLinkedNote = "Sign in to keep your rewards with your account.";
    public const string LinkedNote = "Your account is linked. Sign out or disconnect to unlink this device.";

    /// <summary>The most recently created manager.</summary>
    public static GoogleLoginManager? Inst { get => Current.Value; private set => Current.Value = value; }
    private static readonly RuntimeLocal<GoogleLoginManager?> Current = new("GoogleLoginManager.Inst");

    /// <summary>The OAuth client id of the game at the identity provider (a setting).</summary>
    public string webClientId = "";
    public GoogleSignInConfiguration configuration = new();
    /// <summary>The signed-in user; none before a sign-in and after a failed or cancelled one.</summary>
    public GoogleUser? user;
    public GameObject? LoadingPanel;
    public GameObject? SigninPanel;
    /// <summary>The sign-in button's object.</summary>
    public GameObject? zkLogin;
    /// <summary>The panel's line that says whether an identity is linked.</summary>
    public Volleo.Engine.Ui.UiText? note;
    /// <summary>True after a successful sign-in; never reset.</summary>
    public bool signInGoogle;
    /// <summary>The last status lines, at most <see cref="MaxMessages"/>.</summary>
    public readonly List<string> messages = [];
    /// <summary>Signs in silently when the game starts if an earlier sign-in can be resumed.</summary>
    public bool signInSilentlyAtStart = true;

    private EngineRuntime _rt = null!;

    private IGoogleSignIn SignIn => RecordingGoogleSignIn.Of(_rt);

    protected override void Awake()
    {
        _rt = Engine;
        Current.Set(_rt, this);
        configuration = new GoogleSignInConfiguration { WebClientId = webClientId, RequestEmail = true, RequestIdToken = true };
        ShowLinkState();
    }

    /// <summary>Whether an identity is linked to this profile's account.</summary>
    public static bool IsLinked(ISettingsStore settings) => settings.GetInt(LinkedKey) == 1;

    /// <summary>
    /// Offers Sign in whenever no identity is linked, and says which it is. (The account being ready, as it is after
    /// the first login, is not a link: hiding Sign in then left the panel with no way to link.)
    /// </summary>
    public void ShowLinkState()
    {
        var linked = IsLinked(_rt.Settings);
        zkLogin?.SetActive(!linked);
        if (note is not null) note.Text = linked ? LinkedNote : NotLinkedNote;
    }

    /// <summary>The zkLogin step answered the account's address: the identity is linked. The panel says so; Sign in
    /// stays on it until the scene is built again (signing in once more, with another identity, is still possible).</summary>
    public void Linked()
    {
        _rt.Settings.SetInt(LinkedKey, 1);
        _rt.Settings.Save();
        if (note is not null) note.Text = LinkedNote;
    }

    private void Unlinked()
    {
        if (!_rt.Settings.HasKey(LinkedKey)) return;
        _rt.Settings.DeleteKey(LinkedKey);
        _rt.Settings.Save();
        ShowLinkState();
    }

    protected override void Start()
    {
        if (signInSilentlyAtStart && SignIn.CanResume) OnSignInSilently();
    }

    // ---------- operations for buttons ----------

    /// <summary>
    /// The interactive sign-in. The key material of the zkLogin step is made first ("PrepareZkLogin"), so the
    /// identity token the provider issues carries its nonce: only such a token links the account.
    /// </summary>
    public void OnSignIn()
    {
        LoadingPanel?.SetActive(true);
        Install(useGameSignIn: false, requestIdToken: true);
        AddStatusText("Calling SignIn");
        if (PlayfabGameController.Instance is not { IsDestroyed: false } controller)
        {
            Await(SignIn.SignInAsync());
            return;
        }
        var installed = configuration;
        controller.PrepareZKLoginForSignIn(nonce =>
        {
            installed.Nonce = nonce;
            SignIn.Configuration = installed;
            Await(SignIn.SignInAsync());
        }, HideLoading);
    }

    public void OnSignInSilently()
    {
        Install(useGameSignIn: false, requestIdToken: true);
        AddStatusText("Calling SignIn Silently");
        Await(SignIn.SignInSilentlyAsync());
    }

    public void OnGamesSignIn()
    {
        Install(useGameSignIn: true, requestIdToken: false);
        AddStatusText("Calling Games SignIn");
        Await(SignIn.SignInAsync());
    }

    /// <summary>Gives up a sign-in still waiting in the browser (the loading panel's Cancel); it ends as "Canceled".</summary>
    public void OnCancelSignIn() => SignIn.CancelSignIn();

    public void OnSignOut()
    {
        if (!signInGoogle && !IsLinked(_rt.Settings)) return;
        Unlinked();
        AddStatusText("Calling SignOut");
        Forget(SignIn.SignOutAsync(), "sign out");
    }

    public void OnDisconnect()
    {
        Unlinked();
        AddStatusText("Calling Disconnect");
        Forget(SignIn.DisconnectAsync(), "disconnect");
    }

    // ---------- status and outcome ----------

    public void AddStatusText(string text)
    {
        if (messages.Count >= MaxMessages) messages.RemoveAt(0);
        messages.Add(text);
        _rt.Log.Log(string.Concat(messages.Select(m => "\n" + m)));
    }

    public void OnAuthenticationFinished(GoogleSignInOutcome outcome)
    {
        switch (outcome)
        {
            case GoogleSignInOutcome.Failed failed:
                user = null;
                PlayfabGameController.Instance?.ForgetSignInMaterial();
                AddStatusText(failed.Errors.Count > 0
                    ? "Got Error: " + failed.Errors[0].Status + " " + failed.Errors[0].Message
                    : "Got Unexpected Exception?!?" + failed.Text);
                HideLoading();
                return;
            case GoogleSignInOutcome.Cancelled:
                user = null;
                PlayfabGameController.Instance?.ForgetSignInMaterial();
                AddStatusText("Canceled");
                HideLoading();
                return;
            case GoogleSignInOutcome.Succeeded ok:
                Succeeded(ok.User);
                return;
        }
    }

    /// <summary>Hides the loading panel; the account steps call it when they end, whichever way.</summary>
    public void HideLoading() => LoadingPanel?.SetActive(false);

    private void Succeeded(GoogleSignInUserResult result)
    {
        AddStatusText("Welcome: " + result.DisplayName + "!");
        user = new GoogleUser
        {
            AuthCode = result.AuthCode,
            Email = result.Email,
            IdToken = result.IdToken,
            DisplayName = result.DisplayName,
            GivenName = result.GivenName,
            FamilyName = result.FamilyName,
            ImageUrl = result.ImageUrl,
            UserId = result.UserId,
        };
        var settings = _rt.Settings;
        settings.SetString(GoogleIdKey, user.UserId);
        settings.SetString(GoogleNameKey, user.DisplayName);
        settings.SetString(GoogleEmailKey, user.Email);
        settings.SetString(GooglePictureKey, user.ImageUrl?.AbsoluteUri ?? "");
        settings.SetInt(PlayfabGameController.ZkLoginKey, 1);
        var controller = PlayfabGameController.Instance;
        if (controller is not null) controller.JWT = user.IdToken;
        var firstTime = !settings.HasKey(WelcomeKey);
        if (firstTime) settings.SetInt(WelcomeKey, 1);
        settings.Save();
        if (controller is null)
        {
            HideLoading();
        }
        else
        {
            controller.Initialize();
            if (firstTime) controller.welcomePanel?.SetActive(true);
        }
        signInGoogle = true;
    }

    private void Install(bool useGameSignIn, bool requestIdToken)
    {
        configuration.WebClientId = webClientId;
        configuration.UseGameSignIn = useGameSignIn;
        configuration.RequestIdToken = requestIdToken;
        configuration.RequestEmail = true;
        configuration.Nonce = "";
        // Material of an earlier sign-in that did not finish is not used for this one.
        PlayfabGameController.Instance?.ForgetSignInMaterial();
        SignIn.Configuration = configuration;
    }

    /// <summary>Hands the sign-in's outcome to the game thread.</summary>
    private void Await(Task<GoogleSignInOutcome> signIn)
    {
        var rt = _rt;
        signIn.ContinueWith(t =>
        {
            var outcome = t.IsCompletedSuccessfully ? t.Result
                : new GoogleSignInOutcome.Failed([], " " + (t.Exception?.GetBaseException().Message ?? "the sign-in was stopped"));
            rt.Post(() =>
            {
                if (!IsDestroyed) OnAuthenticationFinished(outcome);
                else if (Current.Of(rt) is { IsDestroyed: false } current) current.OnAuthenticationFinished(outcome);
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Forget(Task task, string what)
    {
        var rt = _rt;
        task.ContinueWith(t =>
        {
            if (t.Exception?.GetBaseException() is { } e)
                rt.Post(() => rt.Log.LogWarning($"Could not {what}: {e.Message}"));
        }, TaskScheduler.Default);
    }
}
