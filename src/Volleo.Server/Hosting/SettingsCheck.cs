using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Options;

namespace Volleo.Server.Hosting;

/// <summary>
/// The problems found in one settings section, each one line that begins with the setting's key as an operator writes
/// it ("Withdrawals:DailyLimit must not be negative (is -1)"). Values of secrets are never written into a line.
/// </summary>
public sealed class SettingRules(string section)
{
    private readonly List<string> _failures = [];

    public string Section { get; } = section;

    public IReadOnlyList<string> Failures => _failures;

    /// <summary>The full key of <paramref name="key"/> below the section.</summary>
    public string Key(string key) => key.Length == 0 ? Section : Section + ":" + key;

    /// <summary>Adds a line as it is (null: nothing).</summary>
    public SettingRules Add(string? line)
    {
        if (!string.IsNullOrEmpty(line))
            _failures.Add(line);
        return this;
    }

    public SettingRules Fail(string key, string what) => Add($"{Key(key)} {what}");

    public SettingRules When(bool bad, string key, string what) => bad ? Fail(key, what) : this;

    public SettingRules NotNegative(string key, long value) =>
        When(value < 0, key, $"must not be negative (is {Show(value)})");

    public SettingRules NotNegative(string key, double value) =>
        When(!(value >= 0) || !double.IsFinite(value), key, $"must be a number not below 0 (is {Show(value)})");

    public SettingRules NotNegative(string key, TimeSpan value) =>
        When(value < TimeSpan.Zero, key, $"must not be negative (is {Show(value)})");

    public SettingRules Positive(string key, long value) =>
        When(value <= 0, key, $"must be positive (is {Show(value)})");

    public SettingRules Positive(string key, TimeSpan value) =>
        When(value <= TimeSpan.Zero, key, $"must be a positive duration (is {Show(value)})");

    public SettingRules InRange(string key, long value, long min, long max) =>
        When(value < min || value > max, key, $"must be {Show(min)} to {Show(max)} (is {Show(value)})");

    public SettingRules NotEmpty(string key, string? value) =>
        When(string.IsNullOrWhiteSpace(value), key, "must not be empty");

    /// <summary>An absolute http or https address; with <paramref name="optional"/> an empty value passes.</summary>
    public SettingRules HttpUrl(string key, string? value, bool optional = true)
    {
        if (string.IsNullOrWhiteSpace(value))
            return optional ? this : Fail(key, "must be set to an http or https address");
        return When(!IsHttpUrl(value), key, $"is not an absolute http or https address ('{value}')");
    }

    /// <summary>A file that must exist when it is named (a key file: read at first use, so checked here).</summary>
    public SettingRules ExistingFile(string key, string? path) =>
        When(!string.IsNullOrWhiteSpace(path) && !File.Exists(path), key, $"names the file '{path}', which does not exist");

    public static bool IsHttpUrl(string value) =>
        Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public static string Show(object? value) => value switch
    {
        null => "empty",
        TimeSpan t => t.ToString("c", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>
/// Settings checked at start: every options class is bound, checked against its data annotations and its own rules,
/// and the start stops on the first use of the provider (<see cref="ServerApp"/> runs the checks before it touches the
/// database) with one line per problem. <see cref="Lines"/> turns such a failure into the lines for the console.
/// </summary>
public static class SettingsCheck
{
    /// <summary>Checks the data annotations of <typeparamref name="T"/> (naming <c>section:Member</c>) and
    /// <paramref name="rules"/> at start and on every reload.</summary>
    public static OptionsBuilder<T> CheckedAtStart<T>(this OptionsBuilder<T> builder, string section,
        Action<T, SettingRules>? rules = null) where T : class
    {
        builder.Services.AddSingleton<IValidateOptions<T>>(new Validator<T>(builder.Name, section, rules));
        return builder.ValidateOnStart();
    }

    /// <summary>The data-annotation problems of <paramref name="options"/>, each naming its key below <paramref name="section"/>.</summary>
    public static void Annotations(object options, SettingRules rules)
    {
        var results = new List<ValidationResult>();
        Validator.TryValidateObject(options, new ValidationContext(options), results, validateAllProperties: true);
        foreach (var r in results)
        {
            var member = r.MemberNames.FirstOrDefault() ?? "";
            var message = r.ErrorMessage ?? "is not valid";
            var key = rules.Key(member);
            // An object's own check names its key already; an attribute's message reads "The field X must be ...".
            if (message.StartsWith(rules.Section + ":", StringComparison.Ordinal))
            {
                rules.Add(message);
                continue;
            }
            var prefix = $"The field {member} ";
            var what = message.StartsWith(prefix, StringComparison.Ordinal) ? message[prefix.Length..].TrimEnd('.') : message.TrimEnd('.');
            var property = member.Length == 0 ? null : options.GetType().GetProperty(member, BindingFlags.Public | BindingFlags.Instance);
            var shown = property is null || IsSecret(member) ? "" : $" (is {SettingRules.Show(property.GetValue(options))})";
            rules.Add($"{key} {what}{shown}");
        }
    }

    /// <summary>Names of settings whose values are never written into a line.</summary>
    public static bool IsSecret(string key) =>
        key.Contains("Key", StringComparison.OrdinalIgnoreCase) || key.Contains("Secret", StringComparison.OrdinalIgnoreCase)
        || key.Contains("Password", StringComparison.OrdinalIgnoreCase) || key.Contains("Connection", StringComparison.OrdinalIgnoreCase)
        || key.Contains("Seed", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The lines of a settings failure (checks that failed, a value that does not convert to its setting's type), or
    /// null when <paramref name="error"/> is something else.
    /// </summary>
    public static IReadOnlyList<string>? Lines(Exception error)
    {
        var lines = new List<string>();
        if (!Collect(error, lines))
            return null;
        return lines.Distinct(StringComparer.Ordinal).ToList();
    }

    private static bool Collect(Exception error, List<string> lines)
    {
        switch (error)
        {
            case OptionsValidationException v:
                lines.AddRange(v.Failures.SelectMany(f => f.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
                return true;
            case AggregateException a:
                return a.InnerExceptions.Count > 0 && a.InnerExceptions.All(e => Collect(e, lines));
            case InvalidOperationException i when i.Source == "Microsoft.Extensions.Configuration.Binder":
                // "Failed to convert configuration value 'x' at 'Backend:TicketLifetime' to type 'System.TimeSpan'."
                lines.Add(i.Message);
                return true;
            default:
                return false;
        }
    }

    private sealed class Validator<T>(string? name, string section, Action<T, SettingRules>? rules) : IValidateOptions<T>
        where T : class
    {
        public ValidateOptionsResult Validate(string? optionsName, T options)
        {
            if (name is not null && optionsName != name)
                return ValidateOptionsResult.Skip;
            var found = new SettingRules(section);
            Annotations(options, found);
            rules?.Invoke(options, found);
            return found.Failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(found.Failures);
        }
    }
}
