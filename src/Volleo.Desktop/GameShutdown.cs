using Volleo.Engine;

namespace Volleo.Desktop;

/// <summary>The last steps of the game process: the settings reach the disk before the process ends.</summary>
public static class GameShutdown
{
    public static void SaveSettings(EngineRuntime runtime, DebugLog log)
    {
        try
        {
            runtime.Settings.Save();
            log.Log("Settings saved.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("The settings could not be saved: " + e.Message);
        }
    }

    /// <summary>Saves what can be saved and ends the process at once (an orderly exit took too long).</summary>
    public static void Force(EngineRuntime runtime, DebugLog log, int exitCode)
    {
        SaveSettings(runtime, log);
        Environment.Exit(exitCode);
    }
}
