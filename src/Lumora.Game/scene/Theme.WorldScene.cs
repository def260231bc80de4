using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Game.Scenes;

/// <summary>Roles of the world's scenery on the HUD: map labels, pins, arrows and the loot buttons.</summary>
public static partial class Theme
{
    /// <summary>Labels of portals on the maps.</summary>
    public static readonly Color PortalLabel = new(1f, 0.92156863f, 0.015686275f, 1f);
    /// <summary>Captions of NPC and bus-stop pins.</summary>
    public static readonly Color NpcPin = new(0f, 1f, 1f, 1f);
    /// <summary>The dot of a bus stop's pin on the maps.</summary>
    public static readonly Color BusPin = new(1f, 0.6f, 0.1f, 1f);
    public static readonly Color PlayerArrow = Color.White;
    public static readonly Color PartyArrow = new(0f, 1f, 0f, 1f);
    public static readonly Color PathGuide = new(1f, 1f, 1f, 0.8f);
    public static readonly Color SpawnMarker = new(0.92f, 0.2f, 0.2f, 1f);
    public static readonly Color MapFrame = new(0f, 0f, 0f, 0.55f);
    /// <summary>The monster picked in the world map's list.</summary>
    // As the quest log's chosen row: the white caption reads on it.
    public static readonly Color RowFocus = Primary;
    /// <summary>The number on a loot button (coins or stack size).</summary>
    public static readonly Color LootCaption = new(1f, 0.85f, 0.3f, 1f);

    public const float LootButtonSide = 72f;
    public const float MiniMapSide = 220f;
    public const float PinSize = 30f;
    public static readonly Vector2 LootPanelSize = new(LootButtonSide * 3f + 24f, LootButtonSide + 16f);
}
