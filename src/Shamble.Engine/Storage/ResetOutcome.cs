namespace Shamble.Engine.Storage;

/// <summary>What <see cref="Preferences.ResetAll"/> did.</summary>
public enum ResetOutcome
{
    /// <summary>Every value is forgotten and the file now holds none.</summary>
    Saved,

    /// <summary>Every value is forgotten; the store has no file, so nothing was saved before or after.</summary>
    InMemory,

    /// <summary>Nothing is forgotten: this store saves nothing this run (<see cref="Preferences.UnsavedReason"/> says why).</summary>
    NotSaved,

    /// <summary>Nothing is forgotten: the file could not be written (the log says why), so it still holds the progress.</summary>
    WriteFailed,
}
