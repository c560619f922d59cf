using Shamble.Engine.Storage;

namespace Shamble.Desktop.Window;

/// <summary>The main menu's "Reset progress": forgets the saved progress and tells the player what really happened.</summary>
internal static class ProgressReset
{
    public const string Done = "Progress reset.";

    /// <summary>Resets <paramref name="prefs"/>; returns the notice for the player and writes the details to <paramref name="stderr"/>.</summary>
    public static string Run(Preferences prefs, TextWriter stderr)
    {
        switch (prefs.ResetAll())
        {
            case ResetOutcome.Saved:
                return Done;
            case ResetOutcome.InMemory:
                return "Progress reset for this run only: nothing is saved.";
            case ResetOutcome.NotSaved:
                stderr.WriteLine("shamble: progress was not reset: " + prefs.UnsavedReason);
                return "Progress was NOT reset: this window saves nothing; see the console.";
            default:
                stderr.WriteLine($"shamble: progress was not reset: the preferences file {prefs.FilePath} could not be written; it still holds the progress.");
                return "Progress was NOT reset: the saved file could not be written; see the console.";
        }
    }
}
