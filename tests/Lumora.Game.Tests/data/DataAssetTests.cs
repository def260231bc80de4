/*
 * Checks how a DataAsset reference turns its path into an object through the registered
 * AssetBundles, covering path case, single loading, logged misses, refused paths and narrowing by
 * kind. Each test opens its own TestEnv before touching the bundles, and those that need content
 * register a FakeBundle keyed by lower-case path. Results are read from GetObject, the bundle's
 * load count and the log that the environment collects.
 */
using Lumora.Engine;
using Lumora.Engine.Assets;
using Xunit;

namespace Lumora.Game.Tests.Data;

public class DataAssetTests
{
    private sealed class Marker : Component { }

    /// <summary>
    /// Answers a component lookup with the marker it was given, or with null. Instantiate throws,
    /// so a reference must get its component from the template itself.
    /// </summary>
    private sealed class ComponentTemplate(Marker? m) : IComponentTemplate
    {
        public SceneObject Instantiate(Transform? parent) => throw new NotSupportedException();
        public T? GetComponent<T>() where T : class => m as T;
    }

    [Fact]
    public void Loads_once_by_lower_case_path_and_keeps_the_name_case()
    {
        using var env = new TestEnv();
        var bundle = new FakeBundle("ui", new() { ["ui/icons/sword.png"] = "sword-sprite" });
        AssetBundles.Register(bundle);
        var r = new DataAsset<string>("UI/Icons/Sword.PNG");

        // The name is the last path segment without its extension, in the case as written,
        // although the bundle is keyed in lower case.
        Assert.Equal("Sword", r.name);
        Assert.Equal("sword-sprite", r.GetObject());
        Assert.Equal("sword-sprite", r.asset);
        Assert.False(r.IsNull());
        // GetObject, asset and IsNull have all asked by now, and together they may cost one load.
        Assert.Equal(1, bundle.Loads);
    }

    [Fact]
    public void A_missing_bundle_logs_the_path_once_and_yields_nothing_after()
    {
        using var env = new TestEnv();
        var r = new DataAsset<string>("Maps/Town.prefab");
        Assert.Null(r.GetObject());
        Assert.Null(r.GetObject());
        Assert.True(r.IsNull());
        Assert.Equal(new[] { "maps/town.prefab" }, env.Errors);
        // IsLoaded tells that the lookup was tried, not that it found something: it is true here
        // although the object is null.
        Assert.True(r.IsLoaded);
    }

    [Fact]
    public void Asking_a_failed_reference_again_allocates_nothing()
    {
        using var env = new TestEnv();
        Device.Settings.instance = new Device.Settings();
        var r = new DataAsset<string>("Maps/Town.prefab");
        // The best of a few rounds, so a method being recompiled mid-round does not count.
        var least = long.MaxValue;
        // The first round contains the failing lookup itself, which may allocate, so only the
        // minimum counts; the loop stops as soon as a round reaches zero.
        for (var round = 0; round < 5 && least > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) r.GetObject();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void An_empty_path_yields_nothing_without_a_lookup()
    {
        using var env = new TestEnv();
        var bundle = new FakeBundle("b", new() { [""] = "x" });
        AssetBundles.Register(bundle);
        var r = new DataAsset<string>();
        Assert.True(r.IsNull());
        Assert.Null(r.GetObject());
        // With no path given the reference stays unloaded and logs nothing, unlike a path that was
        // looked up and missed.
        Assert.False(r.IsLoaded);
        Assert.Empty(env.Log);
        Assert.Equal(0, bundle.Loads);
    }

    [Theory]
    [InlineData("../secret.png")]
    [InlineData("ui/../../secret.png")]
    [InlineData("/etc/passwd")]
    [InlineData("c:/windows/x.png")]
    [InlineData("ui\\..\\x.png")]
    public void Paths_that_are_rooted_or_climb_out_are_never_answered(string path)
    {
        using var env = new TestEnv();
        // The bundle offers exactly the path being asked for, so a null answer comes from a
        // refusal and not from a missing entry.
        AssetBundles.Register(new FakeBundle("evil", new() { [path.ToLowerInvariant()] = "x" }));
        Assert.Null(AssetBundles.LookUp(path.ToLowerInvariant()));
        Assert.Null(new DataAsset<string>(path).GetObject());
        Assert.Single(env.Errors);
    }

    [Fact]
    public void Kinds_narrow_what_a_reference_yields()
    {
        using var env = new TestEnv(showLog: true);
        var marker = new Marker();
        AssetBundles.Register(new FakeBundle("b", new()
        {
            ["a/number"] = 42,
            ["fx/hit"] = new ComponentTemplate(marker),
            ["fx/empty"] = new ComponentTemplate(null),
        }));

        Assert.Null(new DataAsset<string>("a/number").GetObject());
        Assert.Same(marker, new DataAsset<Marker>("FX/Hit").GetObject());
        var empty = new DataAsset<Marker>("fx/empty");
        Assert.Null(empty.GetObject());
        Assert.Null(empty.GetObject());
        // Neither the wrong kind nor the template without a component counts as an error; what
        // they leave is an ordinary log entry.
        Assert.Empty(env.Errors);
        Assert.Contains(env.Log, e => e.text == "How and why????");
        Assert.Throws<NotImplementedException>(() => new DataAsset().GetObject());
    }

    [Fact]
    public void Unregistering_a_bundle_forgets_its_paths()
    {
        using var env = new TestEnv();
        var b = new FakeBundle("b", new() { ["a/x"] = "x" });
        AssetBundles.Register(b);
        // Finding the path first proves that it was known, so the null below is the work of
        // Unregister.
        Assert.Same(b, AssetBundles.LookUp("a/x"));
        AssetBundles.Unregister(b);
        Assert.Null(AssetBundles.LookUp("a/x"));
    }
}
