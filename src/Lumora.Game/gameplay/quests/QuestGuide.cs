using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Navigation;
using Lumora.Game;
using Model;
using MobRecord = Lumora.Game.Mob;

namespace InGame;

/// <summary>
/// Takes the local player to the target of a quest's current objective: straight to it on this map,
/// otherwise to the portal that starts the shortest route through the maps reachable by portal. The map
/// manager runs it again after each load, so the player goes portal by portal until it arrives.
/// </summary>
public sealed class QuestGuide
{
    /// <summary>What a leg costs when no path is found: a fifth of the largest single-precision value.</summary>
    public const float FailedCost = float.MaxValue / 5f;

    public CharacterQuest? characterQuest;
    /// <summary>True while guiding; any other destination order of the player clears it.</summary>
    public bool isGuide;

    /// <summary>The world guided in; the running hub when not set.</summary>
    public InGameController? hub;
    /// <summary>A map's walkable mesh, in the map's own coordinates.</summary>
    public Func<Map, NavMeshData?> meshOf = MapLookup.Mesh;

    // Another map's legs are measured on that map's mesh alone, in its own coordinates, so the loaded
    // world (and every agent on it) is never touched by a search.
    private readonly NavigationWorld _scratch = new();
    private readonly NavPath _path = new(256);

    private InGameController? Hub => hub != null && hub.IsAlive ? hub : InGameController.Instance;

    /// <summary>Starts or restarts the guide for <paramref name="quest"/>.</summary>
    public void Guide(CharacterQuest? quest)
    {
        characterQuest = quest;
        var q = quest?.quest;
        if (quest == null || q == null || quest.step < 0 || quest.step >= q.quests.Count) return;
        var objective = q.quests[quest.step];
        var map = Hub?.mapManager?.map;
        if (objective == null || map == null) return;
        if (objective.questType == QuestType.Kill)
        {
            var target = objective.questKill?.mob;
            if (target == null) return;
            if (target.isBoss) target = FirstOfBoss(target) ?? target;
            GetNearest(map, map.spawnMobs, target, n => FirstPosition(n.map.spawnMobs, target), Guide);
        }
        else
        {
            GenericObject? target = objective.questTalk?.npc ?? Hub?.moveController?.Character?.hero?.instructor;
            if (target == null) return;
            GetNearest(map, map.npc, target, n => FirstPosition(n.map.npc, target), Guide);
        }
    }

    private static MobRecord? FirstOfBoss(MobRecord boss)
    {
        var all = Database.Instance?.mob;
        if (all == null) return null;
        foreach (var m in all)
            if (m != null && m.boss == boss) return m;
        return null;
    }

    private static Vector3? FirstPosition<T>(List<T>? objects, GenericObject target) where T : MapObject
    {
        if (objects == null) return null;
        foreach (var o in objects)
            if (o != null && o.Found(target)) return o.Founded();
        return null;
    }

    /// <summary>Orders the local player to <paramref name="position"/>, stopping within <paramref name="distance"/>.</summary>
    public void Guide(Vector3 position, float distance)
    {
        var h = Hub;
        var player = h?.moveController;
        if (player == null) return;
        // The order itself switches guiding off; it is switched on after it.
        player.AddMovement(position, h!.isRun, distance);
        isGuide = true;
    }

    /// <summary>After a map load: guides on from the new map when guiding and the quest is the local character's.</summary>
    public void Refresh()
    {
        if (!isGuide || characterQuest == null) return;
        var local = Hub?.moveController?.Character;
        if (local == null || characterQuest.character_id != local.id) return;
        Guide(characterQuest);
    }

    /// <summary>The path length between two world points on the loaded meshes; <see cref="FailedCost"/> without a path.</summary>
    public float CalculateDistance(Vector3 from, Vector3 to)
    {
        var h = Hub;
        if (h == null) return FailedCost;
        return Measure(h.Scene.Navigation(), from, to);
    }

    /// <summary>The path length between two points local to <paramref name="map"/>, on that map's own mesh.</summary>
    public float CalculateDistance(Vector3 from, Vector3 to, Map map)
    {
        var mesh = meshOf(map);
        if (mesh == null) return FailedCost;
        var handle = _scratch.Add(mesh, Vector3.Zero);
        try { return Measure(_scratch, from, to); }
        finally { _scratch.Remove(handle); }
    }

    private float Measure(NavigationWorld nav, Vector3 from, Vector3 to)
    {
        var status = nav.Query.CalculatePath(from, to, InGame.PathFinding.PathUtils.SearchExtents, _path);
        if (status != NavPathStatus.Complete || _path.Count == 0) return FailedCost;
        var corners = _path.Corners;
        float sum = 0f;
        for (int i = 1; i < corners.Length; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    /// <summary>
    /// The search: the target on this map, or the portal of this map that starts the cheapest route, at
    /// the first level of the portal tree that holds the target at all.
    /// </summary>
    public void GetNearest<T>(Map map, List<T>? lists, GenericObject entity, Func<PathNode, Vector3?> checker, Action<Vector3, float> action)
        where T : MapObject
    {
        if (lists != null)
            foreach (var o in lists)
                if (o != null && o.Found(entity)) { action(o.Founded() + map.position, 2f); return; }

        var local = Hub?.moveController?.Character;
        var root = new PathNode(map);
        root.BuildPath(m => local == null || m.CanEnter(local));
        var playerAt = Hub?.moveController?.Transform.Position ?? Vector3.Zero;
        for (int level = 1; ; level++)
        {
            var nodes = root.GetLevelNodes(level);
            if (nodes.Count == 0) return;
            float best = float.MaxValue;
            Map? chosen = null;
            foreach (var node in nodes)
            {
                var p = checker(node);
                if (p == null) continue;
                float cost = RouteCost(node, p.Value, map, playerAt, out var first);
                if (cost < best && first != null) { best = cost; chosen = first; }
            }
            if (chosen == null) continue;
            var exit = PortalTo(map, chosen);
            if (exit != null) action(exit.position + map.position, 0f);
            return;
        }
    }

    // The legs of one route: on the target's map from its return portal to the target, across each map
    // between from portal to portal, and on this map from the first portal to the player.
    private float RouteCost(PathNode node, Vector3 target, Map current, Vector3 playerAt, out Map? levelOne)
    {
        levelOne = null;
        float cost = CalculateDistance(Back(node)?.position ?? target, target, node.map);
        var previous = node;
        var n = node.parent;
        while (n != null && n.parent != null)
        {
            var from = Back(n);
            var to = PortalTo(n.map, previous.map);
            cost += from == null || to == null ? FailedCost : CalculateDistance(from.position, to.position, n.map);
            previous = n;
            n = n.parent;
        }
        levelOne = previous.map;
        var exit = PortalTo(current, levelOne);
        cost += exit == null ? FailedCost : CalculateDistance(exit.position + current.position, playerAt);
        return cost;
    }

    // The portal of a node's map that leads back to its parent's map; a map without one counts the leg as failed.
    private static Lumora.Game.Portal? Back(PathNode node) => node.parent == null ? null : PortalTo(node.map, node.parent.map);

    private static Lumora.Game.Portal? PortalTo(Map from, Map to)
    {
        if (from.portal == null) return null;
        foreach (var p in from.portal)
            if (p != null && p.map == to) return p;
        return null;
    }
}
