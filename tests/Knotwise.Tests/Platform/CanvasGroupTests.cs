using Knotwise.Platform;
using Xunit;
using static Knotwise.Tests.Platform.EngineKit;

namespace Knotwise.Tests.Platform;

public class CanvasGroupTests
{
    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f, 0.25f)]
    [InlineData(0.5f, 0.5f, 0.4f, 0.1f)]
    [InlineData(0f, 1f, 1f, 0f)]
    public void NestedGroupsMultiply(float outer, float middle, float inner, float expected)
    {
        GameObject leaf = null!;
        using var host = Host(() =>
        {
            var a = Node("A");
            a.AddComponent<CanvasGroup>().Alpha = outer;
            var b = Node("B", a);
            b.AddComponent<CanvasGroup>().Alpha = middle;
            var between = Node("NoGroup", b);
            var c = Node("C", between);
            c.AddComponent<CanvasGroup>().Alpha = inner;
            leaf = Node("Leaf", c);
        });

        Assert.Equal(expected, CanvasGroup.EffectiveAlpha(leaf), 5);
    }

    [Fact]
    public void DisabledGroupCountsForNothingAndChangesRedraw()
    {
        CanvasGroup group = null!;
        GameObject child = null!;
        using var host = Host(() =>
        {
            var a = Node("A");
            group = a.AddComponent<CanvasGroup>();
            child = Node("Child", a);
        });

        var before = host.Engine.VisualVersion;
        group.Alpha = 0.3f;
        Assert.True(host.Engine.VisualVersion > before);
        Assert.Equal(0.3f, CanvasGroup.EffectiveAlpha(child), 5);

        group.Enabled = false;
        Assert.Equal(1f, CanvasGroup.EffectiveAlpha(child));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void AlphaStaysBetweenZeroAndOne(float set, float expected)
    {
        CanvasGroup group = null!;
        using var host = Host(() => group = Node("A").AddComponent<CanvasGroup>());
        group.Alpha = set;
        Assert.Equal(expected, group.Alpha);
    }
}
