using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Physics;
using Lumora.Engine.UI;
using Lumora.Game;
using UI;

namespace InGame;

/// <summary>The world map panel, the minimap, the sky and the buff zones of the map being applied.</summary>
public partial class MapManager
{
    public const string CastingText = "Character still casting skill, please wait.";
    public const string QuitText = "Do you really want to quit?";

    /// <summary>Scale of the world map picture, strictly between 1 and 32.</summary>
    public float zoom = 4f;
    public SpawnMob? currentSm;
    /// <summary>The world map panel's picture and what it shows.</summary>
    public MapView? worldMap;
    /// <summary>The world map panel; the per-frame work runs only while it is shown.</summary>
    public SceneObject? mapPanel;
    public MiniMap? miniMap;
    public MapPathGuide? mapPathGuide;
    /// <summary>The path-end marker on the world map.</summary>
    public RectTransform? marker;
    public Text? mapName;
    /// <summary>Fills the monster list of the panel with one row per spawn; set by the look kit.</summary>
    public Action<IReadOnlyList<SpawnMob>>? showMonsters;
    /// <summary>Fills the drop list for the selected spawn.</summary>
    public Action<SpawnMob?>? showDrops;
    /// <summary>Opens the item details popup for a drop's item; the item windows set it.</summary>
    public Action<Equipment>? openItemDetails;

    /// <summary>A drop row was tapped: the item's details.</summary>
    public void ShowDropDetails(Equipment item) => openItemDetails?.Invoke(item);
    private bool _panelShown;

    public WorldMapMath math => worldMap?.math ?? (map != null ? WorldMapMath.Of(map) : default);
    public Vector2 final => math.Size;
    public Vector2 centerMap => math.Center;
    public Vector2 computedcenterMap => math.WorldCenter;

    private bool LocalIsGm => (moveController ?? InGameController.Instance?.moveController)?.character?.isGm == true;

    /// <summary>After a switch: the maps, the sky, then the lists and names.</summary>
    private void ApplyScenery(Map target)
    {
        bool gm = LocalIsGm;
        worldMap?.Show(target, zoom, gm);
        miniMap?.ChangeMap(target, gm);
        currentSm = null;
        worldMap?.ShowSpawns(null);
        var sky = DayNightSystem.Instance;
        if (sky != null) sky.ChangeSky(target);
        var monsters = new List<SpawnMob>();
        if (target.spawnMobs != null)
            foreach (var s in target.spawnMobs)
                if (s?.mob is { isValid: true }) monsters.Add(s);
        showMonsters?.Invoke(monsters);
        showDrops?.Invoke(null);
        if (mapName != null) mapName.Value = target.name ?? "";
        CheckGuildImage(target);
        if (StaticItems.Instance?.gmMovement?.GetComponent<GmMovement>() is { } gmTool) gmTool.Enabled = gm;
    }

    /// <summary>Name of a map model's own sky dome, drawn only where no sky is drawn behind the map.</summary>
    public const string ModelSkyName = "Sky";

    public static void HideModelSky(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Name == ModelSkyName) child.SceneObject.SetActive(false);
            else HideModelSky(child);
        }
    }

    private void AddBuffZones(SceneObject root, Map target)
    {
        if (target.BuffMaps == null || target.BuffMaps.Count == 0) return;
        var o = new SceneObject(Scene, "BuffZones", root.Transform);
        o.AddComponent<MapBuffManager>().Init(target.BuffMaps!);
    }

    /// <summary>Scales the world map; a step that would leave (1, 32) is ignored.</summary>
    public bool ChangeZoom(float multiplier)
    {
        float next = WorldMapMath.Zoomed(zoom, multiplier);
        if (next == zoom) return false;
        zoom = next;
        worldMap?.Rescale(zoom, LocalIsGm);
        worldMap?.ShowSpawns(currentSm);
        return true;
    }

    /// <summary>Selects a monster spawn of the list: its spawn points show and its drops are listed.</summary>
    public void SetMob(SpawnMob? spawn)
    {
        currentSm = spawn;
        worldMap?.ShowSpawns(spawn);
        showDrops?.Invoke(spawn);
    }

    public void resetLootsMobLocation()
    {
        currentSm = null;
        worldMap?.ShowSpawns(null);
        showDrops?.Invoke(null);
    }

    /// <summary>Runs the player to the ground under a point of the map picture.</summary>
    public bool Run(float x, float y)
    {
        var player = moveController ?? InGameController.Instance?.moveController;
        if (player == null || map == null) return false;
        if (player.attackAnimFinish == AttackState.Skill)
        {
            playerDestination = Vector2.Zero;
            StaticItems.Instance?.confirmationPanel?.ShowSingle(CastingText, "Okay", null, ConfirmationType.None);
            return false;
        }
        var w = math.MapToWorld(new Vector2(x, y), zoom);
        var physics = Scene.Physics();
        physics.SyncTransforms();
        // The walkable ground only: a fighter or a trigger box is no place to run to.
        if (!physics.Raycast(new Vector3(w.X, 1000f, w.Y), -Vector3.UnitY, out var hit, float.PositiveInfinity, new LayerMask(1 << GroundLayer))) return false;
        player.SetAttackTarget(null);
        player.AddMovement(hit.Point, InGameController.Instance?.isRun ?? true, 0f);
        playerDestination = new Vector2(x, y);
        return true;
    }

    /// <summary>Asks before leaving the world for the main screen.</summary>
    public void Home()
    {
        StaticItems.Instance?.confirmationPanel?.Show(QuitText, "Yes", () =>
        {
            playerDestination = Vector2.Zero;
            // Gone with the world: the next visit starts without it.
            ShowWorldMap(false);
            var client = Multiplayer.Client.Instance;
            if (client != null) client.Disconnect(() => StaticItems.Instance?.main?.SetActive(true));
        }, "Cancel", null, ConfirmationType.None);
    }

    /// <summary>Shows or hides the world map panel; on showing, the player is put in its middle.</summary>
    public void ShowWorldMap(bool show)
    {
        if (mapPanel == null) return;
        mapPanel.SetActive(show);
        _panelShown = show;
        var player = moveController ?? InGameController.Instance?.moveController;
        _healthShown = player?.Character?.current_health ?? 0;
        if (show && player != null && worldMap != null) worldMap.Follow(player.Transform.Position, player.Transform.EulerAngles.Y, true);
    }

    // The player's health while the map is open: a hit closes the map, so that the fight is in view.
    private int _healthShown;

    protected override void LateUpdate()
    {
        if (!_panelShown || mapPanel == null || !mapPanel.ActiveInHierarchy || worldMap?.map == null) return;
        var player = moveController ?? InGameController.Instance?.moveController;
        if (player == null) return;
        int health = player.Character?.current_health ?? 0;
        if (!player.IsAlive || health < _healthShown)
        {
            ShowWorldMap(false);
            return;
        }
        _healthShown = health;
        var p = player.Transform.Position;
        worldMap.Follow(p, player.Transform.EulerAngles.Y, false);
        var agent = player.agent as PlayerNavigation;
        bool hasPath = agent != null && agent.hasPath;
        if (mapPathGuide != null)
        {
            if (hasPath) mapPathGuide.PathGuide(p, agent!.corners, agent.index, worldMap.math, zoom, Vector2.One);
            else mapPathGuide.PathGuide(p, ReadOnlySpan<Vector3>.Empty, 0, worldMap.math, zoom, Vector2.One);
        }
        if (marker != null)
        {
            if (marker.SceneObject.ActiveSelf != hasPath) marker.SceneObject.SetActive(hasPath);
            if (hasPath) marker.AnchoredPosition = worldMap.math.WorldToMap(agent!.pathEndPosition, zoom);
        }
        worldMap.UpdateParty(PartyManager.Current, player.CharacterId, Multiplayer.Client.Instance, StaticItems.deltaTime);
    }
}
