using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>The profile window opened from the menu: for now its stats readout in three columns of rows.</summary>
public static class ProfileWindow
{
    private static readonly Vector2 WindowSize = new(900f, 560f);
    private const float RowHeight = 30f, NameWidth = 150f, ValueWidth = 110f;

    public static StatsManager Build(Transform root, InGameController world)
    {
        var screen = Theme.Dialog(root, "Profile", WindowSize, out var body, Theme.Spacing, 24);
        Theme.Label(body, "Title", "Stats", LabelKind.Accent);
        var stats = screen.AddComponent<StatsManager>();
        screen.AddComponent<EscapeCloses>();
        stats.pins = world.SceneObject.GetComponent<UINotificationManager>();

        var columns = Theme.Grow(Theme.Node(body, "Columns"));
        Theme.Line(columns, 24f, 0, TextAnchor.UpperCenter);
        var first = Column(columns.Transform, "Primary");
        var names = new Text[3];
        stats.strength = Row(first, "Strength", "STR", out names[0]);
        stats.agility = Row(first, "Agility", "AGI", out names[1]);
        stats.intelligence = Row(first, "Intelligence", "INT", out names[2]);
        stats.statNames = names;
        stats.vit = Row(first, "Vitality", "VIT", out _);
        stats.stats = Row(first, "Free", "Free points", out _);
        stats.maxHealth = Row(first, "MaxHealth", "Health", out _);
        stats.maxMana = Row(first, "MaxMana", "Mana", out _);
        stats.meritPts = Row(first, "Merit", "Merit", out _);

        var second = Column(columns.Transform, "Derived");
        stats.physicalDamage = Row(second, "PhysicalDamage", "Damage", out _);
        stats.magicalDamage = Row(second, "MagicalDamage", "Energy", out _);
        stats.armor = Row(second, "Armor", "Armour", out _);
        stats.magicArmor = Row(second, "MagicArmor", "Magic armour", out _);
        stats.speed = Row(second, "Speed", "Speed", out _);
        stats.attackSpeed = Row(second, "AttackSpeed", "Attack speed", out _);
        stats.hitRate = Row(second, "HitRate", "Hit rate", out _);
        stats.critRate = Row(second, "CritRate", "Critical rate", out _);
        stats.avoid = Row(second, "Avoid", "Evasion", out _);
        stats.range = Row(second, "Range", "Range", out _);

        var third = Column(columns.Transform, "Identity");
        stats.school = Row(third, "School", "School", out _);
        stats.Class = Row(third, "Class", "Class", out _);
        stats.gender = Row(third, "Gender", "Gender", out _);
        stats.fire = Row(third, "Fire", "Fire", out _);
        stats.elec = Row(third, "Elec", "Electric", out _);
        stats.wind = Row(third, "Wind", "Wind", out _);
        stats.ice = Row(third, "Ice", "Ice", out _);
        stats.poison = Row(third, "Poison", "Poison", out _);

        var buttons = Theme.Strip(body, "Buttons", Theme.ButtonHeight);
        var close = Theme.Size(Theme.Button(buttons.Transform, "Close", "Close", ButtonKind.Secondary).Button.SceneObject, 140f).GetComponent<Button>()!;
        close.OnClick.AddListener(() => screen.SetActive(false));
        world.statsManager = stats;
        return stats;
    }

    private static Transform Column(Transform parent, string name)
    {
        var column = Theme.Size(Theme.Node(parent, name), NameWidth + ValueWidth);
        Theme.Column(column, 4f, 0, TextAnchor.UpperLeft);
        return column.Transform;
    }

    private static Text Row(Transform column, string name, string caption, out Text label)
    {
        var row = Theme.Strip(column, name, RowHeight, 8f);
        label = Theme.Label(row.Transform, "Name", caption, LabelKind.Muted, TextAnchor.MiddleLeft);
        Theme.Size(label.SceneObject, NameWidth);
        var value = Theme.Label(row.Transform, "Value", "", LabelKind.Body, TextAnchor.MiddleRight);
        Theme.Size(value.SceneObject, ValueWidth);
        return value;
    }
}
