using Volleo.Engine;

namespace Volleo.Game.Backend;

/// <summary>The sign-in configuration the game installs before each sign-in.</summary>
public sealed class GoogleSignInConfiguration
{
    /// <summary>The OAuth client id of the game registered with the identity provider.</summary>
    public string WebClientId { get; set; } = "";
    public bool RequestEmail { get; set; }
    public bool RequestIdToken { get; set; }
    public bool UseGameSignIn { get; set; }

    /// <summary>
    /// The nonce the identity token must carry (the zkLogin nonce of the key material made for this sign-in); empty
    /// when the sign-in asks for none.
    /// </summary>
    public string Nonce { get; set; } = "";
}

/// <summary>Why a sign-in failed, by name.</summary>
public enum GoogleSignInStatusCode
{
    /// <summary>Silent sign-in found nothing to sign in with: an interactive sign-in is needed.</summary>
    SignInRequired,
    /// <summary>The identity provider could not be reached.</summary>
    NetworkError,
    /// <summary>The provider refused the sign-in or answered something unusable.</summary>
    InvalidAccount,
    /// <summary>The game's sign-in settings are wrong (no client id, provider unknown).</summary>
    DeveloperError,
    /// <summary>The person did not finish in time.</summary>
    Timeout,
    /// <summary>Anything else.</summary>
    InternalError,
}

public sealed record GoogleSignInError(GoogleSignInStatusCode Status, string Message);

/// <summary>The fields of a signed-in user as the sign-in hands them over.</summary>
public sealed record GoogleSignInUserResult(
    string AuthCode, string Email, string IdToken, string DisplayName, string GivenName, string FamilyName,
    Uri? ImageUrl, string UserId);

/// <summary>One of the three outcomes of a sign-in.</summary>
public abstract record GoogleSignInOutcome
{
    /// <summary>Failed; <see cref="Errors"/> may be empty when only <see cref="Text"/> says what happened.</summary>
    public sealed record Failed(IReadOnlyList<GoogleSignInError> Errors, string Text) : GoogleSignInOutcome;

    public sealed record Cancelled : GoogleSignInOutcome;

    public sealed record Succeeded(GoogleSignInUserResult User) : GoogleSignInOutcome;
}

/// <summary>
/// The identity provider's sign-in as the game uses it. Outcomes complete on any thread; the caller hands them to the
/// game thread. Refresh tokens and identity tokens stay inside the implementation and the outcome: never in the
/// settings store or the log.
/// </summary>
public interface IGoogleSignIn
{
    /// <summary>Installed by the game before each sign-in.</summary>
    GoogleSignInConfiguration Configuration { get; set; }

    /// <summary>Whether an earlier sign-in on this device can be resumed silently.</summary>
    bool CanResume { get; }

    /// <summary>Opens the provider's page in the browser and waits for the person.</summary>
    Task<GoogleSignInOutcome> SignInAsync();

    /// <summary>Signs in without the person, with what an earlier sign-in left (a refresh token).</summary>
    Task<GoogleSignInOutcome> SignInSilentlyAsync();

    /// <summary>Gives up the interactive sign-in that is waiting for the person; it ends as cancelled.</summary>
    void CancelSignIn();

    /// <summary>Forgets the signed-in account on this device.</summary>
    Task SignOutAsync();

    /// <summary>Forgets the account and revokes the game's access at the provider.</summary>
    Task DisconnectAsync();
}

/// <summary>
/// A sign-in that answers with outcomes the test queues (tests and runs without a provider). With none queued an
/// interactive sign-in waits until one is queued; a silent one fails with <see cref="GoogleSignInStatusCode.SignInRequired"/>.
/// </summary>
public sealed class RecordingGoogleSignIn : IGoogleSignIn
{
    private readonly Queue<TaskCompletionSource<GoogleSignInOutcome>> _waiting = new();
    private readonly Queue<GoogleSignInOutcome> _queued = new();

    public GoogleSignInConfiguration Configuration { get; set; } = new();

    public bool CanResume { get; set; }

    /// <summary>Every call in order ("SignIn", "SignInSilently", "SignOut", "Disconnect"), with the configuration's
    /// flags at the time of the sign-ins.</summary>
    public List<string> Calls { get; } = [];

    public void Queue(GoogleSignInOutcome outcome)
    {
        if (_waiting.TryDequeue(out var waiter)) waiter.SetResult(outcome);
        else _queued.Enqueue(outcome);
    }

    public Task<GoogleSignInOutcome> SignInAsync()
    {
        Calls.Add("SignIn" + Flags());
        if (_queued.TryDequeue(out var outcome)) return Task.FromResult(outcome);
        // Completed inline, so the outcome is handed to the game before its next frame.
        var waiter = new TaskCompletionSource<GoogleSignInOutcome>();
        _waiting.Enqueue(waiter);
        return waiter.Task;
    }

    public Task<GoogleSignInOutcome> SignInSilentlyAsync()
    {
        Calls.Add("SignInSilently" + Flags());
        return Task.FromResult(_queued.TryDequeue(out var outcome) ? outcome
            : new GoogleSignInOutcome.Failed([new(GoogleSignInStatusCode.SignInRequired, "No earlier sign-in")], "No earlier sign-in"));
    }

    public void CancelSignIn()
    {
        Calls.Add("CancelSignIn");
        while (_waiting.TryDequeue(out var waiter)) waiter.SetResult(new GoogleSignInOutcome.Cancelled());
    }

    public Task SignOutAsync()
    {
        Calls.Add("SignOut");
        return Task.CompletedTask;
    }

    public Task DisconnectAsync()
    {
        Calls.Add("Disconnect");
        return Task.CompletedTask;
    }

    private string Flags() =>
        $" games={Configuration.UseGameSignIn} idToken={Configuration.RequestIdToken} email={Configuration.RequestEmail}";

    /// <summary>The sign-in installed on <paramref name="rt"/>, or a recording one added on first use.</summary>
    public static IGoogleSignIn Of(EngineRuntime rt)
    {
        if (rt.GetService<IGoogleSignIn>() is { } installed) return installed;
        var recording = new RecordingGoogleSignIn();
        rt.AddService<IGoogleSignIn>(recording);
        return recording;
    }
}
