namespace Engine.Window;

/// <summary>
/// Turns the window's state into the application's pause: minimised, or without focus after having
/// had it, is paused; focused and shown again is running. A window that never had focus (a display
/// without a window manager) is not paused for that alone.
/// </summary>
internal sealed class PauseTracker
{
    private bool hadFocus;

    public bool IsPaused(bool focused, bool minimised)
    {
        hadFocus |= focused;
        return minimised || (hadFocus && !focused);
    }
}
