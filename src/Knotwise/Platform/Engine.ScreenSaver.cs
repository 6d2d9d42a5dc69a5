namespace Knotwise.Platform;

// The screen saver: held while the game asks for it and its window is in front, released the
// moment either stops. Checked only when one of those changes, never per frame.
public sealed partial class Engine
{
    private bool _neverSleep;
    private bool _screenSaverHeld;

    /// <summary>Whether the game wants the screen kept awake while its window is in front.</summary>
    public bool NeverSleep
    {
        get => _neverSleep;
        set
        {
            _neverSleep = value;
            UpdateScreenSaver();
        }
    }

    private void UpdateScreenSaver()
    {
        var hold = _neverSleep && Current == this && !_quitting && !_wasUnfocused && !_wasMinimized;
        if (hold == _screenSaverHeld || _services.ScreenSaver is not { } saver)
        {
            return;
        }
        _screenSaverHeld = hold;
        try
        {
            if (hold)
            {
                saver.Inhibit();
            }
            else
            {
                saver.Release();
            }
        }
        catch (Exception e)
        {
            ReportException("asking the screen saver", e);
        }
    }
}
