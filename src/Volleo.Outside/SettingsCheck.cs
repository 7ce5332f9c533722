using System.Globalization;
using Microsoft.Extensions.Options;

namespace Volleo.Outside;

/// <summary>
/// The stand-ins' settings are checked when the host is built: each problem is one line that begins with the setting's
/// key ("Identity:Issuer is not an absolute http or https address ('x')"); <see cref="Lines"/> gives those lines for
/// the console. Values of secrets are never written into a line.
/// </summary>
public static class SettingsCheck
{
    /// <summary>Checks <paramref name="problems"/> at start and on every reload.</summary>
    public static OptionsBuilder<T> CheckedAtStart<T>(this OptionsBuilder<T> builder, Func<T, IEnumerable<string>> problems)
        where T : class
    {
        builder.Services.AddSingleton<IValidateOptions<T>>(new Validator<T>(builder.Name, problems));
        return builder.ValidateOnStart();
    }

    public static bool IsHttpUrl(string? value) =>
        Uri.TryCreate(value?.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public static string Show(TimeSpan value) => value.ToString("c", CultureInfo.InvariantCulture);

    /// <summary>The lines of a settings failure, or null when <paramref name="error"/> is something else.</summary>
    public static IReadOnlyList<string>? Lines(Exception error)
    {
        var lines = new List<string>();
        return Collect(error, lines) ? lines.Distinct(StringComparer.Ordinal).ToList() : null;
    }

    private static bool Collect(Exception error, List<string> lines)
    {
        switch (error)
        {
            case OptionsValidationException v:
                lines.AddRange(v.Failures);
                return true;
            case AggregateException a:
                return a.InnerExceptions.Count > 0 && a.InnerExceptions.All(e => Collect(e, lines));
            case InvalidOperationException i when i.Source == "Microsoft.Extensions.Configuration.Binder":
                lines.Add(i.Message);
                return true;
            default:
                return false;
        }
    }

    private sealed class Validator<T>(string? name, Func<T, IEnumerable<string>> problems) : IValidateOptions<T> where T : class
    {
        public ValidateOptionsResult Validate(string? optionsName, T options)
        {
            if (name is not null && optionsName != name)
                return ValidateOptionsResult.Skip;
            var found = problems(options).ToList();
            return found.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(found);
        }
    }
}
