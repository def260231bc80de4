/*
 * Checks Utils.CopyComponent, which puts a new component of the source's type on a target object
 * and carries over the values of the fields that type declares. One test copies a component with
 * several kinds of field, the other passes components that must be refused with ArgumentException.
 */
using Library;
using Lumora.Engine;
using Xunit;

namespace Lumora.Game.Tests.World;

public class UtilsTests
{
    private class Base : Component
    {
        public int inherited;
    }

    private sealed class Glow : Base
    {
        public float strength;
        private string _kind = "none";
        public readonly List<int> shared = new();
        public string Kind { get => _kind; set => _kind = value; }
        /// <summary>
        /// The compiler-made backing field of this property counts as declared by Glow, so its
        /// value has to be copied as well.
        /// </summary>
        public string Auto { get; set; } = "";
    }

    /// <summary>
    /// Its one constructor needs an argument, so the type cannot be created bare; the test hands
    /// AddComponent a finished instance.
    /// </summary>
    private sealed class NeedsArgument(int x) : Component
    {
        public int X = x;
    }

    [Fact]
    public void The_copy_has_the_exact_type_and_only_the_fields_that_type_declares()
    {
        var scene = new Scene();
        var source = new SceneObject(scene, "a").AddComponent<Glow>();
        source.strength = 2.5f;
        source.Kind = "fire";
        source.Auto = "kept";
        source.inherited = 7;
        source.shared.Add(1);
        var target = new SceneObject(scene, "b");

        var copy = Assert.IsType<Glow>(Utils.CopyComponent(source, target));
        Assert.Same(target, copy.SceneObject);
        Assert.Same(copy, target.GetComponent<Glow>());
        Assert.Equal((2.5f, "fire", "kept"), (copy.strength, copy.Kind, copy.Auto));
        Assert.Same(source.shared, copy.shared); // shallow, read-only fields too
        Assert.Equal(0, copy.inherited);          // declared by the base type: not copied
        // Copying must not move the source, which stays on its own object.
        Assert.Same(source, source.SceneObject.GetComponent<Glow>());
    }

    [Fact]
    public void Components_that_cannot_be_made_bare_and_transforms_are_refused()
    {
        var scene = new Scene();
        var o = new SceneObject(scene, "a");
        var odd = (NeedsArgument)o.AddComponent(new NeedsArgument(3));
        Assert.Throws<ArgumentException>(() => Utils.CopyComponent(odd, new SceneObject(scene, "b")));
        Assert.Throws<ArgumentException>(() => Utils.CopyComponent(o.Transform, new SceneObject(scene, "c")));
    }
}
