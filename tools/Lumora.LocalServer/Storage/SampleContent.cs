using Lumora.Engine.Navigation;

namespace Lumora.LocalServer.Storage;

/// <summary>
/// What the stand-in serves of the sample content, all made from code by the content builder: the
/// bundles with the character models, the static database document, and the walkable meshes of the
/// sample maps by the path each map names.
/// </summary>
public sealed class SampleContent
{
    public required IReadOnlyList<(string Name, byte[] Data)> Bundles { get; init; }
    public required string Document { get; init; }
    public required IReadOnlyDictionary<string, NavMeshData> Meshes { get; init; }

    /// <summary>Builds it all afresh (about a second and a half of a cold process).</summary>
    public static SampleContent Build() => new()
    {
        Bundles = Http.ContentHost.SampleBundles(characters: true),
        Document = Lumora.ContentBuilder.DatabaseDocument.Build(),
        Meshes = World.WorldCatalogue.BuildSampleMeshes(),
    };
}
