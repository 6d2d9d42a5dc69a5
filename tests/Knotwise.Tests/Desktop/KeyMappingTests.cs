/*
 * Checks how key presses from the window turn into the game's Keys flags. WindowEvents.ToKeys maps
 * one key, with an optional Shift state, while WindowEvents.ModifierTracker remembers Shift and
 * Control through a poll and into the next. The table-driven tracker tests first call EndPoll to
 * set what was held before, then feed the poll's keys to Take in order and combine the answers
 * with a bitwise or. Order matters throughout, because a modifier counts only for keys that come
 * after it.
 */
using Knotwise.Desktop;
using Knotwise.Platform;
using Raylib_cs;
using Xunit;

namespace Knotwise.Tests.Desktop;

public class KeyMappingTests
{
    /// <summary>
    /// Enter and KpEnter share one flag, but One and Kp1 stay apart as Digit1 and Keypad1. A key
    /// without a meaning gives Keys.None, which changes nothing when it is combined with other
    /// flags.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Escape, Keys.Back)]
    [InlineData(KeyboardKey.O, Keys.O)]
    [InlineData(KeyboardKey.Up, Keys.Up)]
    [InlineData(KeyboardKey.Down, Keys.Down)]
    [InlineData(KeyboardKey.Left, Keys.Left)]
    [InlineData(KeyboardKey.Right, Keys.Right)]
    [InlineData(KeyboardKey.Enter, Keys.Enter)]
    [InlineData(KeyboardKey.KpEnter, Keys.Enter)]
    [InlineData(KeyboardKey.Space, Keys.Space)]
    [InlineData(KeyboardKey.One, Keys.Digit1)]
    [InlineData(KeyboardKey.Five, Keys.Digit5)]
    [InlineData(KeyboardKey.Nine, Keys.Digit9)]
    [InlineData(KeyboardKey.Kp1, Keys.Keypad1)]
    [InlineData(KeyboardKey.Kp7, Keys.Keypad7)]
    [InlineData(KeyboardKey.Kp9, Keys.Keypad9)]
    [InlineData(KeyboardKey.N, Keys.N)]
    [InlineData(KeyboardKey.Q, Keys.Q)]
    [InlineData(KeyboardKey.Z, Keys.Z)]
    [InlineData(KeyboardKey.F1, Keys.F1)]
    // Zero is no cell; the other keys mean nothing to the game.
    [InlineData(KeyboardKey.Zero, Keys.None)]
    [InlineData(KeyboardKey.Kp0, Keys.None)]
    [InlineData(KeyboardKey.KpDecimal, Keys.None)]
    [InlineData(KeyboardKey.A, Keys.None)]
    public void WindowKeysBecomeTheGamesKeys(KeyboardKey key, Keys expected) =>
        Assert.Equal(expected, WindowEvents.ToKeys(key));

    [Theory]
    [InlineData(false, Keys.Tab)]
    [InlineData(true, Keys.BackTab)]
    public void TabWithShiftGoesBack(bool shift, Keys expected) =>
        Assert.Equal(expected, WindowEvents.ToKeys(KeyboardKey.Tab, shift));

    /// <summary>
    /// The same two keys appear in both orders: LeftShift then Tab gives BackTab, Tab then
    /// LeftShift gives a plain Tab.
    /// </summary>
    public static TheoryData<string, bool, KeyboardKey[], Keys> Polls => new()
    {
        // what happened, Shift held at the end of the poll before, the keys of this poll in order, the game's keys
        { "Shift and Tab pressed and let go within one poll", false, [KeyboardKey.LeftShift, KeyboardKey.Tab], Keys.BackTab },
        { "right Shift too", false, [KeyboardKey.RightShift, KeyboardKey.Tab], Keys.BackTab },
        { "Shift held down from before", true, [KeyboardKey.Tab], Keys.BackTab },
        { "Tab alone", false, [KeyboardKey.Tab], Keys.Tab },
        { "Shift only after the Tab", false, [KeyboardKey.Tab, KeyboardKey.LeftShift], Keys.Tab },
        { "Shift alone", false, [KeyboardKey.LeftShift], Keys.None },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void ShiftCountsForTheKeysThatWentDownWhileItWasHeld(string what, bool heldBefore, KeyboardKey[] pressed, Keys expected)
    {
        var shift = new WindowEvents.ModifierTracker();
        // This must come before the first Take: with heldBefore true, a lone Tab already becomes
        // BackTab.
        shift.EndPoll(heldBefore);
        var keys = Keys.None;
        foreach (var key in pressed)
        {
            // Shift itself yields None, so LeftShift then Tab adds up to None | BackTab, which is
            // BackTab.
            keys |= shift.Take(key);
        }
        Assert.True(expected == keys, $"{what}: {keys}, not {expected}");
    }

    /// <summary>
    /// Control is a flag set beside the key's own, whereas Shift swaps Tab for BackTab. It is set
    /// only along with a key the game reads: Control then A gives None, not Control alone.
    /// </summary>
    public static TheoryData<string, bool, KeyboardKey[], Keys> ControlPolls => new()
    {
        // what happened, Control held at the end of the poll before, the keys of this poll in order, the game's keys
        { "Ctrl and N pressed and let go within one poll", false, [KeyboardKey.LeftControl, KeyboardKey.N], Keys.Control | Keys.N },
        { "right Ctrl and Q", false, [KeyboardKey.RightControl, KeyboardKey.Q], Keys.Control | Keys.Q },
        { "Ctrl held down from before", true, [KeyboardKey.Z], Keys.Control | Keys.Z },
        { "N alone", false, [KeyboardKey.N], Keys.N },
        { "Ctrl only after the N", false, [KeyboardKey.N, KeyboardKey.LeftControl], Keys.N },
        { "Ctrl alone", false, [KeyboardKey.LeftControl], Keys.None },
        { "Ctrl with a key the game does not read", false, [KeyboardKey.LeftControl, KeyboardKey.A], Keys.None },
        { "Ctrl and Shift with Tab", false, [KeyboardKey.LeftControl, KeyboardKey.LeftShift, KeyboardKey.Tab], Keys.Control | Keys.BackTab },
    };

    [Theory]
    [MemberData(nameof(ControlPolls))]
    public void ControlGoesWithTheKeysThatWentDownWhileItWasHeld(string what, bool heldBefore, KeyboardKey[] pressed, Keys expected)
    {
        var modifiers = new WindowEvents.ModifierTracker();
        // Shift starts released, so the BackTab in the last row can come only from the LeftShift
        // inside that poll.
        modifiers.EndPoll(shiftDown: false, controlDown: heldBefore);
        var keys = Keys.None;
        foreach (var key in pressed)
        {
            keys |= modifiers.Take(key);
        }
        Assert.True(expected == keys, $"{what}: {keys}, not {expected}");
    }

    [Fact]
    public void AShiftLetGoInAnEarlierPollCountsNoMore()
    {
        var shift = new WindowEvents.ModifierTracker();
        Assert.Equal(Keys.None, shift.Take(KeyboardKey.LeftShift));
        // The Shift press taken above is still remembered here. EndPoll has to replace it with the
        // state passed in, or the next Tab would come out as BackTab.
        shift.EndPoll(shiftDown: false);
        Assert.Equal(Keys.Tab, shift.Take(KeyboardKey.Tab));
    }

    [Fact]
    public void EveryDigitOfTheTopRowAndOfTheKeypadHasItsOwnFlag()
    {
        // Add returns false for a value already present, so all 18 adds succeed only if no two
        // digits share a flag. Comparing names alone would miss two enum names with the same
        // value.
        var seen = new HashSet<Keys>();
        for (var digit = 1; digit <= 9; digit++)
        {
            // Counts up from One, so digit 3 is One + 2, the key Three, and must equal
            // Keys.Digit3.
            Assert.Equal(Enum.Parse<Keys>("Digit" + digit), WindowEvents.ToKeys(KeyboardKey.One + (digit - 1)));
            Assert.Equal(Enum.Parse<Keys>("Keypad" + digit), WindowEvents.ToKeys(KeyboardKey.Kp1 + (digit - 1)));
            Assert.True(seen.Add(WindowEvents.ToKeys(KeyboardKey.One + (digit - 1))));
            Assert.True(seen.Add(WindowEvents.ToKeys(KeyboardKey.Kp1 + (digit - 1))));
        }
    }
}
