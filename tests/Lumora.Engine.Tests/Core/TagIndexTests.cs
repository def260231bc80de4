/*
 * Exercises finding scene objects by tag while tags change, objects are deactivated and objects
 * are destroyed. Each test builds a fresh scene through NewScene and compares single and
 * collecting finds with the order in which the objects were created.
 */
using Lumora.Engine;
using Xunit;

namespace Lumora.Engine.Tests.Core;

/// <summary>
/// NewScene assigns the static Scene.Current, and this collection turns off parallel running.
/// </summary>
[Collection("engine-static")]
public class TagIndexTests
{
    private static Scene NewScene()
    {
        var s = new Scene();
        Scene.Current = s;
        return s;
    }

    [Fact]
    public void A_tag_given_after_creation_or_changed_or_cleared_keeps_the_finds_right()
    {
        var s = NewScene();
        var a = new SceneObject(s, "a");
        var b = new SceneObject(s, "b") { Tag = "Popup" };
        Assert.Same(b, s.FindWithTag("Popup"));
        a.Tag = "Popup"; // tagged later, made earlier: found first, as a scan in creation order would
        Assert.Same(a, s.FindWithTag("Popup"));
        Assert.Equal(new[] { a, b }, s.FindAllWithTag("Popup"));

        a.Tag = "Other";
        Assert.Same(b, s.FindWithTag("Popup"));
        Assert.Same(a, s.FindWithTag("Other"));
        // Null reads back as "Untagged", and the object is then findable under that name; a is
        // tagged "Other", so b is the only match.
        b.Tag = null!; // back to untagged
        Assert.Null(s.FindWithTag("Popup"));
        Assert.Equal("Untagged", b.Tag);
        Assert.Same(b, s.FindWithTag("Untagged"));
    }

    [Fact]
    public void Destroyed_and_inactive_objects_are_not_found_and_a_destroyed_one_leaves_the_index()
    {
        var s = NewScene();
        var parent = new SceneObject(s, "parent");
        var child = new SceneObject(s, "child", parent.Transform) { Tag = "Popup" };
        var other = new SceneObject(s, "other") { Tag = "Popup" };
        // The child's own active flag is untouched; the inactive parent alone hides it, and the
        // find moves on to the next match.
        parent.SetActive(false);
        Assert.Same(other, s.FindWithTag("Popup"));
        parent.SetActive(true);
        Assert.Same(child, s.FindWithTag("Popup"));

        Component.Destroy(parent);
        // Destroy is followed by a step before the result is checked, and the child goes with its
        // parent. DestroyImmediate below needs no step.
        s.Step();
        Assert.Same(other, s.FindWithTag("Popup"));
        Assert.Equal(new[] { other }, s.FindAllWithTag("Popup"));
        child.Tag = "Again"; // a destroyed object's tag no longer reaches the index
        Assert.Null(s.FindWithTag("Again"));
        s.DestroyImmediate(other);
        Assert.Null(s.FindWithTag("Popup"));
        Assert.Empty(s.FindAllWithTag("Popup"));
    }

    [Fact]
    public void Finding_all_into_a_list_adds_to_it_without_clearing()
    {
        var s = NewScene();
        var a = new SceneObject(s, "a") { Tag = "T" };
        // The list already holds a, so the same object appears twice afterwards; a tag with no
        // match leaves the count at 2.
        var into = new List<SceneObject> { a };
        s.FindAllWithTag("T", into);
        Assert.Equal(new[] { a, a }, into);
        s.FindAllWithTag("None", into);
        Assert.Equal(2, into.Count);
    }
}
