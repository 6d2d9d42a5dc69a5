using System.Numerics;
using Knotwise.Platform;
using Raylib_cs;

namespace Knotwise.Desktop;

/// <summary>
/// Gathers what the window reported between two frames (pointer presses, keys, resizes,
/// exposes) and hands it to the next frame. Every poll of the window goes through here,
/// including the one EndDrawing makes, so nothing a poll saw is dropped before a frame reads it.
/// </summary>
public sealed class WindowEvents : IDisposable
{
    private X11WindowEvents _x11 = X11WindowEvents.None;
    private bool _buttonHeld;
    private bool _pointerDown;
    private Vector2 _pressPixel;
    private Keys _keys;
    private ModifierTracker _modifiers;
    private bool _resized;
    private int _fullScreenToggles;

    private bool _seenFocused = true;
    private bool _seenMinimized;
    // A minimise that was over before a frame looked still reaches one frame.
    private bool _minimizeLatched;

    /// <summary>The X connection read for exposes and presses, zero when there is none.</summary>
    public IntPtr Display => _x11.Display;

    /// <summary>The window as X sees it (<see cref="X11WindowEvents.None"/> before the first frame or without X).</summary>
    public X11WindowEvents X11 => _x11;

    /// <summary>
    /// Whether the last poll brought anything the next frame must see at once: a press, a key,
    /// a resize, an expose, a change of focus or minimising, or the close button.
    /// </summary>
    public bool HasNews =>
        _pointerDown || _keys != Keys.None || _resized || _x11.HasExposed || _x11.HasConfigured || _fullScreenToggles > 0
        || Raylib.IsWindowFocused() != _seenFocused || IsMinimized != _seenMinimized || _minimizeLatched
        || Raylib.WindowShouldClose();

    /// <summary>Minimised as the toolkit or the window manager tells it; the renderer draws nothing then.</summary>
    public bool IsMinimized => Raylib.IsWindowMinimized() || _x11.Unmapped;

    /// <summary>Whether Expose events arrive; without them the renderer repaints now and then.</summary>
    public bool ReportsExposes => _x11.Available;

    /// <summary>Reads the window's X events from now on too (presses and exposes).</summary>
    public void Attach(X11WindowEvents x11)
    {
        _x11.Dispose();
        _x11 = x11;
    }

    /// <summary>Polls the window and keeps what arrived.</summary>
    public void Poll()
    {
        Raylib.PollInputEvents();
        Collect();
    }

    /// <summary>Keeps what the last poll saw, made here or by EndDrawing.</summary>
    public void Collect()
    {
        _x11.Pump();
        _minimizeLatched |= _x11.TakeUnmapSeen();
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        bool wentDown;
        if (_x11.ReportsPresses)
        {
            // Raylib misses a press whose release came before its next poll; the raw events do not.
            wentDown = _x11.TakePresses() > 0 && Raylib.IsCursorOnScreen();
        }
        else
        {
            // Without them, a release of a press we never saw was at least a click.
            wentDown = pressed || (released && !_buttonHeld);
        }
        _buttonHeld = pressed || (_buttonHeld && !released);
        if (wentDown && !_pointerDown)
        {
            _pointerDown = true;
            _pressPixel = Raylib.GetMousePosition();
        }

        // The key queue keeps presses however short; IsKeyPressed would miss a quick tap.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            // F11 is the window's, never the game's.
            if (key == KeyboardKey.F11)
            {
                _fullScreenToggles++;
                continue;
            }
            _keys |= _modifiers.Take(key);
        }
        _modifiers.EndPoll(
            Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
            Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));

        if (Raylib.IsWindowResized())
        {
            _resized = true;
        }
    }

    /// <summary>
    /// Whether Shift and Control were held as each key of a poll went down. The held state the
    /// toolkit gives is the one after the whole poll, when a quick Shift+Tab or Ctrl+N has already
    /// let the modifier go; so a modifier counts for a key when it was held at the end of the last
    /// poll or went down before the key in this one.
    /// </summary>
    public record struct ModifierTracker
    {
        private Held _shift;
        private Held _control;

        /// <summary>The game's key for the next window key of this poll, in the order they went down.</summary>
        public Keys Take(KeyboardKey key)
        {
            if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift)
            {
                _shift.PressedThisPoll = true;
                return Keys.None;
            }
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl)
            {
                _control.PressedThisPoll = true;
                return Keys.None;
            }
            return ToKeys(key, _shift.Counts, _control.Counts);
        }

        /// <summary>The poll is over; whether each modifier is down now, after everything it brought.</summary>
        public void EndPoll(bool shiftDown, bool controlDown = false)
        {
            _shift = new Held { Before = shiftDown };
            _control = new Held { Before = controlDown };
        }

        private record struct Held
        {
            public bool Before;
            public bool PressedThisPoll;

            public readonly bool Counts => Before || PressedThisPoll;
        }
    }

    /// <summary>
    /// The game's key for a window key; the top-row digits and the keypad's stay apart, as their
    /// layouts differ. Held Control goes with the key, so Ctrl+N is not N.
    /// </summary>
    public static Keys ToKeys(KeyboardKey key, bool shift = false, bool control = false) =>
        ToKey(key, shift) is var k && k != Keys.None && control ? k | Keys.Control : k;

    private static Keys ToKey(KeyboardKey key, bool shift) => key switch
    {
        KeyboardKey.Tab => shift ? Keys.BackTab : Keys.Tab,
        KeyboardKey.Escape => Keys.Back,
        KeyboardKey.O => Keys.O,
        KeyboardKey.N => Keys.N,
        KeyboardKey.Q => Keys.Q,
        KeyboardKey.Z => Keys.Z,
        KeyboardKey.Up => Keys.Up,
        KeyboardKey.Down => Keys.Down,
        KeyboardKey.Left => Keys.Left,
        KeyboardKey.Right => Keys.Right,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Keys.Enter,
        KeyboardKey.Space => Keys.Space,
        KeyboardKey.F1 => Keys.F1,
        KeyboardKey.F2 => Keys.F2,
        >= KeyboardKey.One and <= KeyboardKey.Nine => (Keys)((long)Keys.Digit1 << (key - KeyboardKey.One)),
        >= KeyboardKey.Kp1 and <= KeyboardKey.Kp9 => (Keys)((long)Keys.Keypad1 << (key - KeyboardKey.Kp1)),
        _ => Keys.None,
    };

    /// <summary>This frame's input: what was gathered since the last frame, the pointer where it went down or is now.</summary>
    public FrameInput TakeFrame()
    {
        var view = new CanvasView(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _seenFocused = Raylib.IsWindowFocused();
        _seenMinimized = IsMinimized || _minimizeLatched;
        _minimizeLatched = false;
        var input = new FrameInput
        {
            PointerDown = _pointerDown,
            PointerPosition = view.ToCanvas(_pointerDown ? _pressPixel : Raylib.GetMousePosition()),
            KeysDown = _keys,
            // A minimised window has no focus, whatever order the two news came in.
            Unfocused = !_seenFocused || _seenMinimized,
            Minimized = _seenMinimized,
            CanvasSize = view.Size,
        };
        _pointerDown = false;
        _keys = Keys.None;
        return input;
    }

    /// <summary>Whether the window changed size since the last call.</summary>
    public bool TakeResized()
    {
        var resized = _resized;
        _resized = false;
        return resized;
    }

    /// <summary>How often F11 was pressed since the last call.</summary>
    public int TakeFullScreenToggles()
    {
        var toggles = _fullScreenToggles;
        _fullScreenToggles = 0;
        return toggles;
    }

    /// <summary>Whether the window was moved or resized since the last call, as X reports it.</summary>
    public bool TakeConfigured() => _x11.TakeConfigured();

    /// <summary>Whether the server lost part of the window's picture since the last call.</summary>
    public bool TakeExposed() => _x11.TakeExposed();

    public void Dispose() => Attach(X11WindowEvents.None);
}
