/*
 * Reports how many vertices a fighter draws at each level of its LodGroup, and can move the height
 * at which the near level takes over. Print works on one figure, the crowd's first when given a
 * crowd, and writes one line for the renderers outside the levels, then one per level. FarBelow
 * changes the fighters themselves, so call it before Print if the printed heights are to show the
 * change.
 */
using System.Globalization;
using Lumora.ContentBuilder;
using Lumora.Engine.Rendering;

namespace Lumora.WindowBenchmark;

/// <summary>What one fighter of the crowd carries at each level (vertices per renderer), and a transition height for a run.</summary>
internal static class CrowdCensus
{
    public static void Print(CrowdScene crowd) => Print(crowd.Fighters[0]);

    /// <summary>Each level's renderers and vertices, then those of no level (drawn at every level).</summary>
    public static void Print(Lumora.Engine.SceneObject figure)
    {
        var group = figure.GetComponent<LodGroup>();
        if (group == null) return;
        // What is in this set belongs to some level; the loop below counts only renderers outside
        // it.
        var owned = group.Lods.SelectMany(l => l.Renderers).ToHashSet();
        var free = new List<string>();
        int freeTotal = 0;
        foreach (var r in figure.GetComponentsInChildren<Renderer>())
        {
            var mesh = MeshOf(r);
            if (mesh == null || owned.Contains(r) || !r.IsActiveAndEnabled) continue;
            freeTotal += mesh.VertexCount;
            free.Add(r.SceneObject.Name + " " + mesh.VertexCount.ToString(CultureInfo.InvariantCulture));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    every level: {freeTotal} vertices ({string.Join(", ", free)})"));
        for (int level = 0; level < group.Lods.Count; level++)
        {
            var lod = group.Lods[level];
            int total = 0;
            var parts = new List<string>();
            foreach (var r in lod.Renderers)
            {
                var mesh = MeshOf(r);
                // Only the object's activity is tested here, so a renderer whose own Enabled is
                // off still counts towards its level, unlike in the loop above.
                if (mesh == null || !r.SceneObject.ActiveInHierarchy) continue;
                total += mesh.VertexCount;
                parts.Add(r.SceneObject.Name + " " + mesh.VertexCount.ToString(CultureInfo.InvariantCulture));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    level {level} from {lod.ScreenRelativeTransitionHeight:F2} of the view: {total} vertices ({string.Join(", ", parts)})"));
        }
    }

    /// <summary>
    /// Null for other kinds of renderer or when no mesh is set; both loops skip those.
    /// </summary>
    private static Mesh? MeshOf(Renderer r) => r switch { MeshRenderer m => m.Mesh, SkinnedMeshRenderer s => s.SharedMesh, _ => null };

    /// <summary>Moves the near level's transition to <paramref name="below"/> on every fighter.</summary>
    public static void FarBelow(CrowdScene crowd, float below)
    {
        foreach (var f in crowd.Fighters)
        {
            var group = f.GetComponent<LodGroup>();
            if (group == null || group.Lods.Count < 2) continue;
            // The list is copied, changed and handed back through SetLods; the near level keeps
            // its renderers and the other levels stay as they were.
            var lods = group.Lods.ToArray();
            lods[0] = new Lod(below, lods[0].Renderers);
            group.SetLods(lods);
        }
    }
}
