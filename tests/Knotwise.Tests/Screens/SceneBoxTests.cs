using System.Numerics;
using Knotwise.Platform;
using Knotwise.Scenes;
using Xunit;
using static Knotwise.Scenes.SceneKit;

namespace Knotwise.Tests.Screens;

/// <summary>
/// The scenes place their objects with boxes; each box overload must build what the numbers
/// overload beside it builds, with x, y, width and height each in its own place.
/// </summary>
public class SceneBoxTests
{
    // Four numbers that differ, so a swap of any two shows.
    private const float X = -130, Y = 245, Width = 360, Height = 70;

    private static TestHost EmptyScene() =>
        new(scene: 0, scenes: new Dictionary<int, Action> { [0] = static () => { } });

    public static TheoryData<string> Builders => new() { "node", "label", "button" };

    [Theory]
    [MemberData(nameof(Builders))]
    public void ABoxPlacesAnObjectAsItsFourNumbersDo(string builder)
    {
        using var host = EmptyScene();
        var parent = new GameObject("Parent");
        var box = At(X, Y).Sized(Width, Height);
        var (byBox, byNumbers) = builder switch
        {
            "node" => (Node("A", parent, box), Node("B", parent, X, Y, Width, Height)),
            "label" => (Label(parent, "A", "words", box, textSize: 40, Ink).GameObject, Label(parent, "B", "words", X, Y, Width, Height, 40, Ink).GameObject),
            _ => (Button(parent, "A", "GO", box, Plate, Ink, static () => { }, textSize: 44), Button(parent, "B", "GO", X, Y, Width, Height, Plate, Ink, static () => { }, 44)),
        };

        Assert.Equal(new Vector2(X, Y), byBox.Transform.LocalPosition);
        Assert.Equal(new Vector2(Width, Height), byBox.Transform.Size);
        Assert.Equal(byNumbers.Transform.LocalPosition, byBox.Transform.LocalPosition);
        Assert.Equal(byNumbers.Transform.Size, byBox.Transform.Size);
        // A control's caption, and a label's own text, take the size given.
        var texts = (A: byBox.GetComponentInChildren<Text>(includeInactive: true), B: byNumbers.GetComponentInChildren<Text>(includeInactive: true));
        Assert.Equal(texts.B?.FontSize, texts.A?.FontSize);
        Assert.Equal(texts.B?.Transform.Size, texts.A?.Transform.Size);
    }

    [Fact]
    public void APictureIsAWhiteRawImageInItsBox()
    {
        using var host = EmptyScene();
        var picture = Picture(new GameObject("Parent"), "Icon", At(X, Y).Sized(Width, Height));

        Assert.Equal("Icon", picture.GameObject.Name);
        Assert.Equal(Color.White, picture.Color);
        Assert.Equal(new Vector2(X, Y), picture.Transform.LocalPosition);
        Assert.Equal(new Vector2(Width, Height), picture.Transform.Size);
    }

    [Fact]
    public void ResizingOrMovingABoxKeepsItsOtherHalf()
    {
        var box = At(X, Y).Sized(Width, Height);

        Assert.Equal(new Box(X, Y, 10, 20), box.Sized(10, 20));
        Assert.Equal(new Box(5, -6, Width, Height), box.Moved(5, -6));
        Assert.Equal(new Box(0, 0, 1080, 1920), WholeCanvas);
    }
}
