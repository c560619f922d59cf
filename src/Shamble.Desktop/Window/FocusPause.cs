using Shamble.Engine.Core;

namespace Shamble.Desktop.Window;

/// <summary>
/// The desktop's "application paused": losing focus or being minimised pauses the game's host and coming back
/// resumes it (unless a menu holds it paused), as a phone does when a game goes to the background; the game keeps
/// stepping. Only a change counts, so a window that never had focus (a virtual display) is never paused.
/// </summary>
internal sealed class FocusPause
{
    private bool _wasHere;
    private bool _pausedByUs;

    /// <summary>Call once a frame with whether the window has focus and is not minimised.</summary>
    public void Update(bool here, Host? host, bool menuOpen)
    {
        var changed = here != _wasHere;
        _wasHere = here;
        if (!changed || host is null)
        {
            return;
        }

        if (!here && !host.IsApplicationPaused)
        {
            host.SetApplicationPaused(true);
            _pausedByUs = true;
        }
        else if (here && _pausedByUs)
        {
            _pausedByUs = false;
            if (!menuOpen)
            {
                host.SetApplicationPaused(false);
            }
        }
    }

    /// <summary>The window is closing: the game gets its pause moment, once, if it is not paused already.</summary>
    public void Closing(Host? host)
    {
        if (host is not null && !host.IsApplicationPaused)
        {
            host.SetApplicationPaused(true);
            _pausedByUs = true;
        }
    }

    /// <summary>The session ended; whatever happens next starts afresh.</summary>
    public void Forget() => _pausedByUs = false;
}
