using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Navigation;
using Lumora.Engine.Physics;
using Lumora.Game;
using UI;

namespace InGame;

/// <summary>Loads the map that holds a position, tears the previous one down and applies the new one.</summary>
public partial class MapManager : Component
{
    public const int GroundLayer = 10;

    /// <summary>The current map.</summary>
    public Map? map;
    public SceneObject? currentMap;
    public MoveController? moveController;
    /// <summary>The parent of map instances.</summary>
    public Transform? roomManager;
    public Vector2 playerDestination;
    /// <summary>Told the new map after each switch (map name label, sky).</summary>
    public Action<Map>? onMapChanged;

    private NavMeshHandle? _navMesh;

    /// <summary>
    /// Makes the map holding <paramref name="position"/> current; <paramref name="completed"/> runs when it is
    /// there. A position inside no map loads nothing: the loading screen is hidden and false is returned, so
    /// that a caller is never left behind a loading screen that nothing will take down.
    /// </summary>
    public bool LoadMap(Vector3 position, Action? completed)
    {
        var rig = CameraRig.Instance;
        if (rig != null && rig.IsAlive) rig.Transform.Position = position + Vector3.UnitY;
        var db = Database.Instance;
        var found = db == null ? null : MapLookup.Find(db.maps.All, position);
        if (found == null)
        {
            Lumora.Game.Debug.LogError("No map holds the position " + position.ToString());
            StaticItems.Instance?.loading?.Unload();
            return false;
        }
        if (found == map && currentMap != null)
        {
            StaticItems.Instance?.loading?.Unload();
            completed?.Invoke();
            // A guided player whose guide pointed elsewhere on this map is set on its way again.
            InGameController.Instance?.questManager?.questPreview?.questGuide.Refresh();
            if (moveController != null) playerDestination = new Vector2(moveController.Transform.Position.X, moveController.Transform.Position.Y);
            return true;
        }
        UnloadCurrent();
        Load(found, completed);
        playerDestination = Vector2.Zero;
        return true;
    }

    private void Load(Map target, Action? completed)
    {
        var loading = StaticItems.Instance?.loading;
        loading?.Load(target.loadingImage);
        var mesh = MapLookup.Mesh(target);
        if (mesh != null) _navMesh = Scene.Navigation().Add(mesh, target.position);
        currentMap = CreateMapInstance(target);
        if (target != map)
        {
            if (moveController != null) moveController.map = target;
            ChangeMap(target);
        }
        completed?.Invoke();
        loading?.Unload();
        // A guided player goes on from the new map.
        InGameController.Instance?.questManager?.questPreview?.questGuide.Refresh();
    }

    /// <summary>The map's model at its position with its colliders, portals and walkable ground.</summary>
    private SceneObject CreateMapInstance(Map target)
    {
        var root = new SceneObject(Scene, "Map " + target.name, roomManager);
        root.Transform.Position = target.position;
        var model = target.go?.Instantiate(root.Transform);
        if (model != null)
        {
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
        }
        var colliders = Colliders(target);
        colliders?.Instantiate(root.Transform);
        if (target.portal != null)
        {
            for (int i = 0; i < target.portal.Count && i <= byte.MaxValue; i++)
            {
                var record = target.portal[i];
                if (record == null) continue;
                var o = new SceneObject(Scene, "Portal " + i, root.Transform);
                o.Transform.LocalPosition = record.position;
                var portal = o.AddComponent<Portal>();
                portal.current_map = target;
                portal.map = record.map;
                portal.index = (byte)i;
            }
        }
        NPCPlacement.Place(target, root.Transform, moveController?.Character?.isGm ?? false);
        if (_navMesh is { } handle)
        {
            var (vertices, indices) = Scene.Navigation().Triangulate(handle);
            // The triangles are in world space already.
            var ground = new SceneObject(Scene, "Ground", root.Transform) { Layer = GroundLayer };
            ground.Transform.Position = Vector3.Zero;
            var surface = ground.AddComponent<MeshCollider>();
            surface.SetTriangles(vertices, indices);
        }
        AddBuffZones(root, target);
        return root;
    }

    /// <summary>The map's collider set, stored next to its model under the same name.</summary>
    private static ColliderSet? Colliders(Map target)
    {
        var modelPath = target.dgo?.AssetPath;
        if (string.IsNullOrEmpty(modelPath)) return null;
        var path = Path.ChangeExtension(modelPath, ".colliders").ToLowerInvariant();
        var bundle = AssetBundles.LookUp(path);
        return bundle?.Load(path, typeof(string)) is string json ? ColliderSet.FromJson(json) : null;
    }

    public void ChangeMap(Map target)
    {
        map = target;
        playerDestination = Vector2.Zero;
        // A power-up holds on its own map only; its bonus goes with it.
        if (moveController?.Character is { powerUp: not 0 } own)
        {
            own.powerUp = 0;
            moveController.ComputeStats();
        }
        moveController?.ApplyMapBuffs(target);
        onMapChanged?.Invoke(target);
        ApplyScenery(target);
    }

    private void UnloadCurrent()
    {
        if (currentMap != null && currentMap.IsAlive) Destroy(currentMap);
        currentMap = null;
        if (_navMesh is { } handle) Scene.Navigation().Remove(handle);
        _navMesh = null;
        if (map != null) ReleaseAssets(map);
    }

    /// <summary>
    /// What the map left loaded goes: its own template and the models of its monsters and NPCs load again when
    /// next needed, so only the current map's assets stay.
    /// </summary>
    private static void ReleaseAssets(Map old)
    {
        old.dgo?.Unload();
        if (old.spawnMobs != null)
            foreach (var s in old.spawnMobs) s?.mob?.Unload();
        if (old.npc != null)
            foreach (var n in old.npc) n?.npc?.dgameObject?.Unload();
    }

    public void UnloadMap()
    {
        UnloadCurrent();
        map = null;
        playerDestination = Vector2.Zero;
    }

    public void ResetPreviousPath() => playerDestination = Vector2.Zero;
}
