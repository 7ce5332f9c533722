namespace Volleo.Desktop;

/// <summary>
/// A part of the start that runs beside the window's creation found a reason to stop (a bad setting or flag): its line
/// is written already; the process ends with <see cref="ExitCode"/> before the window is shown.
/// </summary>
public sealed class StartStopped(int exitCode) : Exception($"The start stopped with exit code {exitCode}")
{
    public int ExitCode { get; } = exitCode;
}
