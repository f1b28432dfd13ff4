/*
 * Checks that Find walks a slash-separated path by present names: after the rename, "After/Leaf"
 * reaches the grandchild and "Before" gives null.
 */
namespace Corral.Engine.Tests.Scene;

public sealed class TransformFindTests
{
    [Fact]
    public void Find_follows_the_current_names_of_children()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Before");
        child.Transform.SetParent(root.Transform);
        var grandchild = new GameObject("Leaf");
        grandchild.Transform.SetParent(child.Transform);
        child.Name = "After";

        Assert.Same(grandchild.Transform, root.Transform.Find("After/Leaf"));
        Assert.Null(root.Transform.Find("Before"));
    }
}
