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
