/*
 * Models a refused request as an exception that already holds everything its reply needs. The
 * factories in ApiErrors pair an HTTP status with an error name, a number and a message, and
 * return the exception without throwing it, so the caller decides whether to throw it or pass it
 * on. Envelope.WriteErrorAsync then turns the exception into the status, headers and JSON body.
 * Names and numbers go out on the wire, so clients may depend on them and changing one changes the
 * protocol.
 */
namespace Volleo.Server.Wire;

/// <summary>
/// A refusal that is answered with the error envelope. Codes below 2000 are the hosted platform's codes for the same
/// condition; 2000 and above are this server's own.
/// </summary>
public sealed class ApiException(int httpStatus, string error, int errorCode, string message,
    IReadOnlyDictionary<string, string[]>? details = null) : Exception(message)
{
    /// <summary>
    /// Sent twice: as the response status and as "code" in the body. A status that
    /// Envelope.StatusText doesn't list is labelled "Error" there.
    /// </summary>
    public int HttpStatus { get; } = httpStatus;
    public string Error { get; } = error;
    /// <summary>
    /// Tells apart refusals that share a status: 1000, 1001 and 1004, for example, all go out with
    /// 400.
    /// </summary>
    public int ErrorCode { get; } = errorCode;
    /// <summary>
    /// Messages keyed by field name. Null still gives an empty errorDetails object in the reply.
    /// </summary>
    public IReadOnlyDictionary<string, string[]>? Details { get; } = details;

    /// <summary>When set, the answer carries a Retry-After header of this many whole seconds (at least 1).</summary>
    public TimeSpan? RetryAfter { get; init; }
}

/// <summary>The error names and codes this server answers with.</summary>
public static class ApiErrors
{
    public const int InvalidParamsCode = 1000;
    public const int AccountNotFoundCode = 1001;
    public const int AccountBannedCode = 1002;
    public const int InvalidTitleIdCode = 1004;
    public const int NameNotAvailableCode = 1058;
    public const int NotAuthenticatedCode = 1074;
    public const int InvalidSessionTicketCode = 1100;
    public const int RateLimitCode = 1199;

    public const int UnknownFunctionCode = 2000;
    public const int RewardPolicyRefusedCode = 2001;
    public const int InsufficientFundsCode = 2002;
    public const int InvalidAmountCode = 2003;
    public const int RequestTooLargeCode = 2004;
    /// <summary>
    /// Shared by NotFound and UnknownOperation, so clients see one code for an unserved path and an
    /// unknown operation name.
    /// </summary>
    public const int UnknownOperationCode = 2005;
    public const int NotAllowedCode = 2006;
    public const int AlreadyEnrolledCode = 2007;
    public const int ScoreTooHighCode = 2008;
    public const int ServerBusyCode = 2010;
    public const int RequestTimeoutCode = 2011;
    public const int UnsupportedMediaTypeCode = 2012;
    public const int MethodNotAllowedCode = 2013;
    public const int RequestTargetTooLongCode = 2014;
    public const int HeadersTooLargeCode = 2015;
    public const int MalformedRequestCode = 2016;
    public const int ServiceUnavailableCode = 2098;
    public const int InternalErrorCode = 2099;

    /// <summary>
    /// Without a field there are no details, and a given detail is dropped. With a field but no
    /// detail the message is used twice: InvalidParams("Too long", "name") has the message "Too
    /// long" and the details name: ["Too long"].
    /// </summary>
    public static ApiException InvalidParams(string message, string? field = null, string? detail = null) =>
        new(400, "InvalidParams", InvalidParamsCode, message,
            field is null ? null : new Dictionary<string, string[]> { [field] = [detail ?? message] });

    /// <summary>
    /// Answers 400, not 404; in these factories 404 is kept for unknown paths and operations.
    /// </summary>
    public static ApiException AccountNotFound() =>
        new(400, "AccountNotFound", AccountNotFoundCode, "User not found");

    public static ApiException AccountBanned() =>
        new(403, "AccountBanned", AccountBannedCode, "This account is banned");

    public static ApiException InvalidTitleId() =>
        new(400, "InvalidTitleId", InvalidTitleIdCode, "Invalid title id");

    public static ApiException NameNotAvailable() =>
        new(400, "NameNotAvailable", NameNotAvailableCode, "Name not available");

    public static ApiException NotAuthenticated() =>
        new(401, "NotAuthenticated", NotAuthenticatedCode, "This API method requires a session ticket in the X-Authorization header");

    /// <summary>
    /// Has the same 401 as NotAuthenticated; only the name and code (1100 against 1074) tell a bad
    /// ticket from a missing one.
    /// </summary>
    public static ApiException InvalidSessionTicket() =>
        new(401, "InvalidSessionTicket", InvalidSessionTicketCode, "The session ticket is invalid or has expired");

    /// <summary>
    /// The wire name differs from the method's name. A null retryAfter leaves the Retry-After
    /// header out.
    /// </summary>
    public static ApiException RateLimited(string message, TimeSpan? retryAfter = null) =>
        new(429, "APIClientRequestRateLimitExceeded", RateLimitCode, message) { RetryAfter = retryAfter };

    /// <summary>
    /// Shares 503 and the one-second wait with ServiceUnavailable; clients tell them apart by code
    /// 2010 against 2098.
    /// </summary>
    public static ApiException ServerBusy() =>
        new(503, "ServerBusy", ServerBusyCode, "The server is busy; try again in a moment") { RetryAfter = TimeSpan.FromSeconds(1) };

    public static ApiException RequestTimeout() =>
        new(408, "RequestTimeout", RequestTimeoutCode, "The request body arrived too slowly");

    public static ApiException MalformedRequest(string message) =>
        new(400, "MalformedRequest", MalformedRequestCode, message);

    public static ApiException UnsupportedMediaType() =>
        new(415, "UnsupportedMediaType", UnsupportedMediaTypeCode, "The request body must be JSON (application/json, UTF-8)");

    /// <summary>
    /// The path comes from the request, so Clip bounds it: 64 characters pass whole, while 65
    /// become the first 64 plus "...".
    /// </summary>
    public static ApiException NotFound(string path) =>
        new(404, "UnknownOperation", UnknownOperationCode, $"Nothing is served at '{Clip(path)}'");

    public static ApiException MethodNotAllowed(string method) =>
        new(405, "MethodNotAllowed", MethodNotAllowedCode, $"The method {Clip(method)} is not allowed here; operations take POST");

    /// <summary>
    /// The limit only fills in the message; the caller has already compared the length with it.
    /// </summary>
    public static ApiException RequestTargetTooLong(int limit) =>
        new(414, "RequestTargetTooLong", RequestTargetTooLongCode, $"The request target is longer than {limit} characters");

    public static ApiException HeadersTooLarge(int limit) =>
        new(431, "HeadersTooLarge", HeadersTooLargeCode, $"The request headers are larger than {limit} bytes");

    /// <summary>
    /// Answers 400, whereas UnknownOperation answers 404.
    /// </summary>
    public static ApiException UnknownFunction(string name) =>
        new(400, "UnknownFunction", UnknownFunctionCode, $"No server function is named '{Clip(name)}'");

    /// <summary>
    /// The message appears both as errorMessage and under the field, which is required here, unlike
    /// in InvalidParams.
    /// </summary>
    public static ApiException RewardPolicyRefused(string message, string field) =>
        new(400, "RewardPolicyRefused", RewardPolicyRefusedCode, message,
            new Dictionary<string, string[]> { [field] = [message] });

    public static ApiException InsufficientFunds(string message) =>
        new(400, "InsufficientFunds", InsufficientFundsCode, message);

    /// <summary>
    /// The details key is always "amount", whatever the caller's own parameter is called.
    /// </summary>
    public static ApiException InvalidAmount(string message) =>
        new(400, "InvalidAmount", InvalidAmountCode, message,
            new Dictionary<string, string[]> { ["amount"] = [message] });

    public static ApiException RequestTooLarge(int limit) =>
        new(413, "RequestTooLarge", RequestTooLargeCode, $"The request body is larger than {limit} bytes");

    public static ApiException UnknownOperation(string name) =>
        new(404, "UnknownOperation", UnknownOperationCode, $"No client operation is named '{Clip(name)}'");

    public static ApiException NotAllowed(string message) =>
        new(403, "NotAllowed", NotAllowedCode, message);

    public static ApiException AlreadyEnrolled(string message) =>
        new(400, "AlreadyEnrolled", AlreadyEnrolledCode, message);

    public static ApiException ScoreTooHigh(string message, string field) =>
        new(400, "ScoreTooHigh", ScoreTooHighCode, message, new Dictionary<string, string[]> { [field] = [message] });

    /// <summary>The storage cannot be reached or has no room for the call now; nothing of it was stored.</summary>
    public static ApiException ServiceUnavailable() =>
        new(503, "ServiceUnavailable", ServiceUnavailableCode, "The service is unavailable for the moment; try again shortly")
        {
            RetryAfter = TimeSpan.FromSeconds(1),
        };

    /// <summary>
    /// Takes neither message nor cause, so the reply can't show what went wrong; whoever catches
    /// the underlying exception has to log it.
    /// </summary>
    public static ApiException Internal() =>
        new(500, "InternalError", InternalErrorCode, "The server failed to handle the request");

    /// <summary>Keeps caller-supplied names short when they are echoed back.</summary>
    internal static string Clip(string text) => text.Length <= 64 ? text : string.Concat(text.AsSpan(0, 64), "...");
}
