using System.Text.Json;
using Shamble.Engine.Storage;

namespace Shamble.Desktop.Running;

/// <summary>
/// For crash-safety checks (CI's kill -9 loop): with SHAMBLE_PREFS_JOURNAL set, a headless run appends each
/// preferences write to that file, "begin TEXT" before the write replaces the file and "done TEXT" after it
/// (TEXT a JSON string). After a kill the file must hold the last "done" text, or a "begin" text after it.
/// </summary>
public static class PreferencesJournal
{
    public const string Variable = "SHAMBLE_PREFS_JOURNAL";

    /// <summary>Starts journaling <paramref name="prefs"/>' writes when the variable names a file; null otherwise.</summary>
    public static IDisposable? AttachFromEnvironment(Preferences prefs)
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(path) || prefs.FilePath is null)
        {
            return null;
        }

        var writer = new StreamWriter(path, append: true) { AutoFlush = true };
        Action<string> begin = text => writer.WriteLine("begin " + JsonSerializer.Serialize(text));
        Action<string> done = text => writer.WriteLine("done " + JsonSerializer.Serialize(text));
        prefs.Writing += begin;
        prefs.Written += done;
        return new Subscription(() =>
        {
            prefs.Writing -= begin;
            prefs.Written -= done;
            writer.Dispose();
        });
    }

    private sealed class Subscription(Action end) : IDisposable
    {
        public void Dispose() => end();
    }
}
