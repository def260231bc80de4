using System.Globalization;
using System.Text;
using Lumora.Game;

namespace InGame;

/// <summary>
/// One map in the guide's search tree: the maps reachable through enterable portals, each placed once,
/// at the first place the depth-first construction reaches it.
/// </summary>
public sealed class PathNode
{
    public PathNode? parent;
    /// <summary>The maps already in the tree; only the root's list is used.</summary>
    public List<Map>? maps;
    public Map map;
    public List<PathNode> paths = new();
    public int level;

    public PathNode(Map map, PathNode? parent = null)
    {
        this.map = map;
        this.parent = parent;
        level = parent == null ? 0 : parent.level + 1;
        if (parent == null) maps = new List<Map> { map };
    }

    private PathNode Root
    {
        get
        {
            var n = this;
            while (n.parent != null) n = n.parent;
            return n;
        }
    }

    /// <summary>Adds a child for every portal to a map not yet in the tree that <paramref name="canEnter"/> lets in, then builds each child.</summary>
    public void BuildPath(Func<Map, bool> canEnter)
    {
        var known = Root.maps!;
        if (map.portal != null)
            foreach (var portal in map.portal)
            {
                var to = portal?.map;
                if (to == null || known.Contains(to) || !canEnter(to)) continue;
                known.Add(to);
                paths.Add(new PathNode(to, this));
            }
        foreach (var child in paths) child.BuildPath(canEnter);
    }

    /// <summary>The nodes of <paramref name="level"/> below this one, in depth-first order.</summary>
    public List<PathNode> GetLevelNodes(int level, List<PathNode>? lastNodes = null)
    {
        lastNodes ??= new List<PathNode>();
        foreach (var x in paths)
        {
            if (x.level < level) x.GetLevelNodes(level, lastNodes);
            else if (x.level == level) lastNodes.Add(x);
        }
        return lastNodes;
    }

    /// <summary>The tree's shape, for inspection: only the children and the level.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        Write(sb);
        return sb.ToString();
    }

    private void Write(StringBuilder sb)
    {
        sb.Append("{\"paths\":[");
        for (int i = 0; i < paths.Count; i++)
        {
            if (i > 0) sb.Append(',');
            paths[i].Write(sb);
        }
        sb.Append("],\"level\":").Append(level.ToString(CultureInfo.InvariantCulture)).Append('}');
    }
}
