using System.Text;

namespace Volleo.Game.Backend.Wire;

/// <summary>
/// A failed backend call: the server's error envelope, or a failure to reach the server or read its answer
/// (<see cref="BackendError.ConnectionError"/> and <see cref="BackendError.InvalidResponse"/>, with HttpCode 0 when
/// there was no HTTP answer at all).
/// </summary>
public sealed class BackendError
{
    /// <summary>The request never got an HTTP answer (refused connection, timeout, cancelled).</summary>
    public const string ConnectionError = "ConnectionError";

    /// <summary>An HTTP answer came back that is not the backend's JSON envelope.</summary>
    public const string InvalidResponse = "InvalidResponse";

    public BackendError(string error, int errorCode, string errorMessage, int httpCode,
        IReadOnlyDictionary<string, string[]>? errorDetails = null)
    {
        Error = error;
        ErrorCode = errorCode;
        ErrorMessage = errorMessage;
        HttpCode = httpCode;
        ErrorDetails = errorDetails ?? new Dictionary<string, string[]>();
        ErrorReport = BuildReport(errorMessage, ErrorDetails);
    }

    /// <summary>The error's name, for example "InvalidSessionTicket".</summary>
    public string Error { get; }

    public int ErrorCode { get; }

    public string ErrorMessage { get; }

    /// <summary>The HTTP status of the answer; 0 when no answer arrived.</summary>
    public int HttpCode { get; }

    public IReadOnlyDictionary<string, string[]> ErrorDetails { get; }

    /// <summary>The message followed by one line per detail: the full text for a log line.</summary>
    public string ErrorReport { get; }

    public override string ToString() => ErrorReport;

    private static string BuildReport(string message, IReadOnlyDictionary<string, string[]> details)
    {
        var report = new StringBuilder(message);
        foreach (var (key, values) in details)
            report.Append('\n').Append(key).Append(": ").Append(string.Join(", ", values));
        return report.ToString();
    }
}

/// <summary>Either the reply data of a successful call or the error of a failed one.</summary>
public sealed class BackendResult<T>
    where T : class
{
    private BackendResult(T? data, BackendError? error)
    {
        Data = data;
        Error = error;
    }

    public T? Data { get; }

    public BackendError? Error { get; }

    public bool IsSuccess => Error is null;

    public static BackendResult<T> Success(T data) => new(data, null);

    public static BackendResult<T> Failure(BackendError error) => new(null, error);
}
