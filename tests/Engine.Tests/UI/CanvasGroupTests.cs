/*
 * Checks that CanvasGroup clamps a written alpha and that nested groups combine on the way down.
 * The hierarchy test changes one group at a time and compares the static Effective results with
 * the alpha of the item the canvas collects, so the two must agree. Its steps build on each other:
 * later expectations depend on flags set earlier.
 */
using Corral.Engine.UI;

namespace Corral.Engine.Tests.UI;

public class CanvasGroupTests
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Alpha_writes_are_clamped(float written, float read)
    {
        var g = new GameObject("g").AddComponent<CanvasGroup>();
        g.Alpha = written;
        Assert.Equal(read, g.Alpha);
    }

    [Fact]
    public void Alpha_and_flags_multiply_down_the_hierarchy()
    {
        var scene = new UITestScene();
        var outer = scene.Box("outer", 0, 0, 500, 500);
        var outerGroup = outer.GameObject.AddComponent<CanvasGroup>();
        outerGroup.Alpha = 0.5f;
        var inner = scene.Box("inner", 0, 0, 100, 100, outer);
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.4f;
        var leaf = scene.Box("leaf", 0, 0, 10, 10, inner);
        leaf.GameObject.AddComponent<Image>();

        // 0.5 * 0.4 = 0.2. Only the leaf has a graphic, so Single() finds its item.
        Assert.Equal(0.2f, CanvasGroup.EffectiveAlpha(leaf), 5);
        Assert.Equal(0.2f, scene.Canvas.CollectItems().Single().Alpha, 5);

        outerGroup.interactable = false;
        Assert.False(CanvasGroup.EffectiveInteractable(leaf));
        Assert.True(CanvasGroup.EffectiveBlocksRaycasts(leaf));

        // Cuts the chain at the inner group: neither the outer 0.5 nor its interactable = false
        // reaches the leaf.
        innerGroup.ignoreParentGroups = true;
        Assert.Equal(0.4f, CanvasGroup.EffectiveAlpha(leaf), 5);
        Assert.True(CanvasGroup.EffectiveInteractable(leaf));
        Assert.Equal(0.4f, scene.Canvas.CollectItems().Single().Alpha, 5);

        // A disabled group drops out together with its ignoreParentGroups, so the outer 0.5
        // applies again.
        innerGroup.Enabled = false;
        Assert.Equal(0.5f, CanvasGroup.EffectiveAlpha(leaf), 5);
        Assert.Equal(0.5f, scene.Canvas.CollectItems().Single().Alpha, 5);
    }
}
