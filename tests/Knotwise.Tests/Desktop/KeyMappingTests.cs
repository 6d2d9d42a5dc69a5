using Knotwise.Desktop;
using Knotwise.Platform;
using Raylib_cs;
using Xunit;

namespace Knotwise.Tests.Desktop;

public class KeyMappingTests
{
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
        shift.EndPoll(heldBefore);
        var keys = Keys.None;
        foreach (var key in pressed)
        {
            keys |= shift.Take(key);
        }
        Assert.True(expected == keys, $"{what}: {keys}, not {expected}");
    }

    [Fact]
    public void AShiftLetGoInAnEarlierPollCountsNoMore()
    {
        var shift = new WindowEvents.ModifierTracker();
        Assert.Equal(Keys.None, shift.Take(KeyboardKey.LeftShift));
        shift.EndPoll(shiftDown: false);
        Assert.Equal(Keys.Tab, shift.Take(KeyboardKey.Tab));
    }

    [Fact]
    public void EveryDigitOfTheTopRowAndOfTheKeypadHasItsOwnFlag()
    {
        var seen = new HashSet<Keys>();
        for (var digit = 1; digit <= 9; digit++)
        {
            Assert.Equal(Enum.Parse<Keys>("Digit" + digit), WindowEvents.ToKeys(KeyboardKey.One + (digit - 1)));
            Assert.Equal(Enum.Parse<Keys>("Keypad" + digit), WindowEvents.ToKeys(KeyboardKey.Kp1 + (digit - 1)));
            Assert.True(seen.Add(WindowEvents.ToKeys(KeyboardKey.One + (digit - 1))));
            Assert.True(seen.Add(WindowEvents.ToKeys(KeyboardKey.Kp1 + (digit - 1))));
        }
    }
}
