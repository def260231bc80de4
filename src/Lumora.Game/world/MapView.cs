using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Multiplayer;

namespace InGame;

/// <summary>
/// A map picture at one scale with its portal labels, NPC pins, the player's arrow and the party
/// markers; the world map and the minimap each hold one.
/// </summary>
public class MapView : Component
{
    public RectTransform? picture;
    public Image? pictureImage;
    public RectTransform? arrow;
    public Image? arrowImage;
    /// <summary>Holds the portal labels, pins and spawn markers.</summary>
    public RectTransform? pins;
    /// <summary>A portal label (a text) and an NPC pin (child 0 a picture, child 1 a caption).</summary>
    public ITemplate? labelTemplate, pinTemplate, spawnTemplate;
    public readonly List<Text> partymarkers = new();
    public Lumora.Engine.Rendering.Color arrowColour = Lumora.Engine.Rendering.Color.White, partyArrowColour = new(0f, 1f, 0f, 1f);
    public Lumora.Engine.Rendering.Color portalColour = new(1f, 0.92156863f, 0.015686275f, 1f), pinColour = new(0f, 1f, 1f, 1f);
    /// <summary>The picture of a bus stop's pin (its tint when there is no picture).</summary>
    public Lumora.Engine.Rendering.Sprite? busIndicatorImage;
    public Lumora.Engine.Rendering.Color busPinColour = new(1f, 1f, 1f, 1f);

    public WorldMapMath math;
    public float scale = 4f;
    public Map? map;
    private readonly List<SceneObject> _spawnMarkers = new();
    private static readonly string[] PartyCaptions = { "P", "2", "3", "4", "5", "6", "7", "8" };

    /// <summary>Shows the map's picture at the scale and builds its labels and pins.</summary>
    public void Show(Map target, float atScale, bool isGm)
    {
        map = target;
        math = WorldMapMath.Of(target);
        scale = atScale;
        if (pictureImage != null) pictureImage.Sprite = target.mapImage;
        Rescale(atScale, isGm);
    }

    /// <summary>Sizes the picture for a new scale and places every label and pin again.</summary>
    public void Rescale(float atScale, bool isGm)
    {
        scale = atScale;
        if (picture != null) picture.SizeDelta = math.Size * scale;
        ClearPins();
        var m = map;
        if (m == null || pins == null) return;
        if (m.portal != null)
            foreach (var portal in m.portal)
            {
                if (portal == null) continue;
                var label = labelTemplate?.Instantiate(pins);
                if (label == null) continue;
                label.Name = "Portal";
                var text = label.GetComponent<Text>() ?? label.GetComponentInChildren<Text>();
                if (text != null)
                {
                    text.Value = portal.map?.name ?? "";
                    text.Color = portalColour;
                }
                Place(label, math.LocalToMap(portal.position, scale));
            }
        foreach (var placement in WorldMapMath.PinnedNpcs(m, isGm))
            Pin("Npc", placement.npc?.name, placement.position, null);
        if (m.busStops != null)
            foreach (var stop in m.busStops)
                if (stop != null && !stop.isDeleted) Pin("BusStop", stop.name, stop.position?.ToVector3() ?? Vector3.Zero, busIndicatorImage ?? (object)busPinColour);
        Declutter();
    }

    // A pin: child 0 its picture (a bus stop's own one or tint), child 1 its caption, at a map-local point.
    private void Pin(string name, string? caption, Vector3 local, object? picture)
    {
        var pin = pinTemplate?.Instantiate(pins!);
        if (pin == null) return;
        pin.Name = name;
        pin.SetActive(true);
        if (pin.Transform.ChildCount > 1 && pin.Transform.GetChild(1).SceneObject.GetComponent<Text>() is { } text)
        {
            text.Value = WorldMapMath.PinCaption(caption);
            text.Color = pinColour;
        }
        if (picture != null && pin.Transform.ChildCount > 0 && pin.Transform.GetChild(0).SceneObject.GetComponent<Image>() is { } image)
        {
            if (picture is Lumora.Engine.Rendering.Sprite sprite) image.Sprite = sprite;
            else if (picture is Lumora.Engine.Rendering.Color tint) image.Color = tint;
        }
        Place(pin, math.LocalToMap(local, scale));
    }

    private readonly List<(Vector2 Min, Vector2 Max)> _taken = new();

    /// <summary>
    /// A caption that would lie over one placed before it is hidden (its pin stays): at a small scale neighbours'
    /// names would otherwise run into each other and none could be read.
    /// </summary>
    private void Declutter()
    {
        if (pins == null) return;
        _taken.Clear();
        for (int i = 0; i < pins.ChildCount; i++)
        {
            var o = pins.GetChild(i).SceneObject;
            var text = o.GetComponent<Text>() ?? (o.Transform.ChildCount > 1 ? o.Transform.GetChild(1).SceneObject.GetComponent<Text>() : null);
            if (text == null || text.Value.Length == 0) continue;
            var rt = text.RectTransform;
            var centre = ((RectTransform)o.Transform).AnchoredPosition + (text.SceneObject == o ? Vector2.Zero : rt.AnchoredPosition);
            var half = new Vector2(MathF.Min(text.PreferredWidth, rt.Rect.Width) * 0.5f, rt.Rect.Height * 0.5f);
            var (min, max) = (centre - half, centre + half);
            bool clear = true;
            foreach (var (a, b) in _taken)
                if (min.X < b.X && max.X > a.X && min.Y < b.Y && max.Y > a.Y) { clear = false; break; }
            if (text.SceneObject.ActiveSelf != clear) text.SceneObject.SetActive(clear);
            if (clear) _taken.Add((min, max));
        }
    }

    /// <summary>One marker per spawn point of the selected monster spawn; none without one.</summary>
    public void ShowSpawns(SpawnMob? spawn)
    {
        foreach (var o in _spawnMarkers) Destroy(o);
        _spawnMarkers.Clear();
        if (spawn?.positions == null || pins == null || spawnTemplate == null) return;
        foreach (var p in spawn.positions)
        {
            var o = spawnTemplate.Instantiate(pins);
            Place(o, math.LocalToMap(p, scale));
            _spawnMarkers.Add(o);
        }
    }

    public int PinCount => pins == null ? 0 : pins.ChildCount;

    private void ClearPins()
    {
        if (pins == null) return;
        for (int i = pins.ChildCount - 1; i >= 0; i--)
        {
            var child = pins.GetChild(i).SceneObject;
            child.Transform.SetParent(null, false);
            Destroy(child);
        }
        _spawnMarkers.Clear();
    }

    private static void Place(SceneObject o, Vector2 at)
    {
        if (o.Transform is not RectTransform rt) return;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = at;
        rt.LocalRotationZ = 0f;
    }

    /// <summary>The arrow at the player on the picture, turned with its yaw; the picture scrolls to centre it when asked.</summary>
    public void Follow(Vector3 player, float yaw, bool scroll)
    {
        var at = math.WorldToMap(player, scale);
        if (scroll && picture != null) picture.AnchoredPosition = -at;
        if (arrow != null)
        {
            arrow.AnchoredPosition = at;
            arrow.LocalRotationZ = WorldMapMath.ArrowAngle(yaw);
        }
    }

    /// <summary>Party markers: hidden without a party; with one, every member but the local player on this map.</summary>
    public void UpdateParty(PartyMessage? party, int localId, Client? client, float delta)
    {
        bool inParty = party != null && party.partyMembers.Count > 0;
        if (arrowImage != null) arrowImage.Color = inParty ? partyArrowColour : arrowColour;
        int count = inParty ? party!.partyMembers.Count : 0;
        for (int i = 0; i < partymarkers.Count; i++)
        {
            var marker = partymarkers[i];
            if (marker == null || !marker.IsAlive) continue;
            if (i >= count)
            {
                if (marker.SceneObject.ActiveSelf) marker.SceneObject.SetActive(false);
                continue;
            }
            int id = party!.partyMembers[i];
            if (id == localId) { if (marker.SceneObject.ActiveSelf) marker.SceneObject.SetActive(false); continue; }
            var caption = PartyCaptions[i];
            if (!ReferenceEquals(marker.Value, caption)) marker.Value = caption;
            MoveController? member = null;
            if (client != null && client.players.TryGetValue(id, out var found) && found != null && found.IsAlive) member = found;
            if (member == null) { if (marker.SceneObject.ActiveSelf) marker.SceneObject.SetActive(false); continue; }
            var p = member.Transform.Position;
            var target = math.WorldToMap(p, scale);
            var rt = (RectTransform)marker.Transform;
            bool visible = marker.SceneObject.ActiveSelf;
            rt.AnchoredPosition = visible ? rt.AnchoredPosition + (target - rt.AnchoredPosition) * Math.Clamp(delta, 0f, 1f) : target;
            bool show = p.X != 0f || p.Z != 0f;
            if (show != visible) marker.SceneObject.SetActive(show);
        }
    }
}
