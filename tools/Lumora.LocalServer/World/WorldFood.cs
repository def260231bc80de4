using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.World;

/// <summary>Food items by what they feed: a ride's battery or gear, a pet's food or skill food.</summary>
public sealed class WorldFood
{
    public const int FoodKind = 10;
    public const int Battery = 0, Gear = 1, PetFood = 2, SkillFood = 3;
    /// <summary>The charge one food item gives (a full charge; the energy is 16 bits).</summary>
    public const int ChargePerFood = ushort.MaxValue;

    private readonly Dictionary<short, int> _foodTypes = new();

    public WorldFood(JObject doc)
    {
        foreach (var e in doc["equipment"] as JArray ?? new JArray())
            if ((int?)e["equipmentType"] == FoodKind && (int?)e["food"]?["foodType"] is { } t) _foodTypes[(short)(int)e["id"]!] = t;
    }

    /// <summary>Whether the item is food for a ride (<paramref name="vehicle"/>) or for a pet.</summary>
    public bool Feeds(short equipmentId, bool vehicle)
        => _foodTypes.TryGetValue(equipmentId, out var t) && (vehicle ? t is Battery or Gear : t is PetFood or SkillFood);
}
