using Shamble.Engine.Storage;

namespace Shamble.Engine.Core;

public sealed partial class Host
{
    private Preferences? _realPreferences;
    private object? _scratchOwner;

    /// <summary>True while the game plays on a scratch copy of the store.</summary>
    public bool UsesScratchPreferences => _realPreferences is not null;

    /// <summary>
    /// From now on <see cref="Preferences"/> is an in-memory copy of the real store, so a test level can read
    /// saved progress and write its own without changing what the player keeps. A second call (a reloaded
    /// test level) starts a fresh copy; <paramref name="owner"/> ends it.
    /// </summary>
    public void BeginScratchPreferences(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var real = _realPreferences ?? Preferences;
        var copy = Preferences.InMemory();
        foreach (var (key, value) in real.Values)
        {
            switch (value)
            {
                case int i:
                    copy.SetInt(key, i);
                    break;
                case float f:
                    copy.SetFloat(key, f);
                    break;
                case string s:
                    copy.SetString(key, s);
                    break;
            }
        }

        copy.AttachLog(Log);
        _realPreferences = real;
        _scratchOwner = owner;
        Preferences = copy;
    }

    /// <summary>Goes back to the real store if <paramref name="owner"/> began the scratch copy in use; its changes are dropped.</summary>
    public void EndScratchPreferences(object owner)
    {
        if (_realPreferences is null || !ReferenceEquals(owner, _scratchOwner))
        {
            return;
        }

        Preferences = _realPreferences;
        _realPreferences = null;
        _scratchOwner = null;
    }
}
