using Volleo.Engine;

namespace Volleo.Desktop;

/// <summary>The last steps of the game process: the settings reach the disk before the process ends.</summary>
public static class GameShutdown
{
    public static void SaveSettings(EngineRuntime runtime, DebugLog log)
    {
        try
        {
            // The window saves as it closes; writing the same settings again would only cost another flush to
            // disk, which on a busy machine takes long enough to hold up the end of the process.
            if (runtime.Settings is not MemorySettingsStore { Unsaved: false }) runtime.Settings.Save();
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
