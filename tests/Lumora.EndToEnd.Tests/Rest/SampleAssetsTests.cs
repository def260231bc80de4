using Lumora.Engine.Assets;
using Lumora.LocalServer.Http;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.EndToEnd.Tests.Rest;

/// <summary>The sample content hangs together: the models the database names, the bundles the stand-in serves hold.</summary>
public class SampleAssetsTests
{
    [Fact]
    public void Every_model_a_live_record_names_is_in_a_served_bundle()
    {
        var held = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, data) in ContentHost.SampleBundles(characters: true))
        {
            using var bundle = BundleArchive.Open(data, name);
            held.UnionWith(bundle.AssetNames);
        }
        var missing = JObject.Parse(Lumora.ContentBuilder.DatabaseDocument.Build())
            .Descendants().OfType<JProperty>()
            .Where(p => p.Name == "assetPath" && p.Value.Type == JTokenType.String && ((string)p.Value!).EndsWith(".glb", StringComparison.Ordinal))
            .Where(p => !NeverLoaded(p))
            .Select(p => (string)p.Value!)
            .Distinct()
            .Where(path => !held.Contains(path))
            .ToList();
        Assert.True(missing.Count == 0, "named but not served: " + string.Join(", ", missing));
    }

    // Deleted records are never shown; the legacy body and the stall row's map model are read by nothing.
    private static bool NeverLoaded(JProperty asset)
    {
        string path = asset.Path;
        if (path.Contains("legacyGameObject", StringComparison.Ordinal) || path.StartsWith("vendor.map.", StringComparison.Ordinal)) return true;
        for (var t = asset.Parent; t != null; t = t.Parent)
            if (t is JObject o && o.Value<bool?>("isDeleted") == true) return true;
        return false;
    }
}
