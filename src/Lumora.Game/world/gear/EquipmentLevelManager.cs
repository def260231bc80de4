using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Game;

namespace InGame;

/// <summary>
/// Makes upgraded items glow. Glow copies are made once per source material and glow (kind and tints)
/// and shared by every renderer of every character; the tints live in the copy rather than in a
/// per-renderer property block, so glowing pieces of one look still draw instanced together.
/// </summary>
public sealed class EquipmentLevelManager : Component
{
    public const string LevelShader = "Vexil/Opaque/MatCapLevel";
    public const string TwoLayerShader = "Vexil/Opaque/MatCapLevel2";
    public const string AnimationTex = "_AnimationTex";
    public const string AnimationTex2 = "_AnimationTex2";
    public const string TintColor = "_TintColor";
    public const string TintColor2 = "_TintColor2";

    private readonly Dictionary<(Material Source, ShaderType Kind, Color Level, Color Element), MaterialLevel> _materials = new();
    private readonly Dictionary<Material, MaterialLevel> _byCopy = new(ReferenceEqualityComparer.Instance);

    /// <summary>The display table; the database's unless set (tests).</summary>
    public EquipmentLevel? table;

    /// <summary>The one instance of the current scene, made on first use.</summary>
    public static EquipmentLevelManager Instance
    {
        get
        {
            var context = Lumora.Game.GameContext.Required;
            var found = context.Get<EquipmentLevelManager>();
            if (found != null) return found;
            var made = new SceneObject(context.Scene, "EquipmentLevelManager").AddComponent<EquipmentLevelManager>();
            context.Set(made);
            return made;
        }
    }

    public int CachedMaterials => _materials.Count;

    /// <summary>What a glow copy shows, or null for a material that is no glow copy.</summary>
    public MaterialLevel? Describe(Material? m) => m != null && _byCopy.TryGetValue(m, out var e) ? e : null;

    protected override void OnDestroy()
    {
        Lumora.Game.GameContext.Of(Scene).Clear(this);
    }

    /// <summary>Glows every active renderer under <paramref name="o"/>; level 0 without an element leaves it alone.</summary>
    public void ChangeShader(SceneObject? o, byte level, ElementType elementType, byte elementLevel)
    {
        if (o == null || !o.IsAlive) return;
        ShaderType request;
        if (level > 0 && elementType == ElementType.None) request = ShaderType.Level;
        else if (level == 0 && elementType != ElementType.None) request = ShaderType.Element;
        else if (level > 0) request = ShaderType.Both;
        else return;

        var data = table ?? Database.Instance?.equipmentLevel;
        var levelColor = LevelColor(data, level);
        var elementColor = ElementColor(data, elementType, elementLevel);
        foreach (var r in o.GetComponentsInChildren<Renderer>())
        {
            if (!r.Enabled || !r.SceneObject.ActiveInHierarchy) continue;
            var mats = r.Materials;
            for (int i = 0; i < mats.Length; i++)
            {
                var current = mats[i];
                if (current == null) continue;
                var was = Describe(current);
                var source = was?.source ?? current;
                ShaderType kind;
                Color lc, ec;
                if (was == null || was.shaderType == request)
                {
                    kind = request;
                    lc = request == ShaderType.Element ? Color.White : levelColor;
                    ec = request == ShaderType.Level ? Color.White : elementColor;
                }
                else
                {
                    // A second kind of glow on a glowing piece: both layers, keeping what the other kind showed.
                    kind = ShaderType.Both;
                    lc = request == ShaderType.Element ? was.levelColor : levelColor;
                    ec = request == ShaderType.Level ? was.elementColor : elementColor;
                }
                mats[i] = Copy(source, kind, lc, ec, data).material;
            }
            r.Materials = mats;
        }
    }

    private MaterialLevel Copy(Material source, ShaderType kind, Color level, Color element, EquipmentLevel? data)
    {
        var key = (source, kind, level, element);
        if (_materials.TryGetValue(key, out var entry)) return entry;
        var copy = new Material(source) { Name = source.Name + " (glow)" };
        if (kind == ShaderType.Both)
        {
            if (ShaderLibrary.Find(TwoLayerShader) is { } s) copy.Shader = s;
            copy.SetTexture(AnimationTex, data?.texture?.Value);
            copy.SetTexture(AnimationTex2, data?.element?.Value);
            copy.SetColor(TintColor, level);
            copy.SetColor(TintColor2, element);
        }
        else
        {
            if (ShaderLibrary.Find(LevelShader) is { } s) copy.Shader = s;
            copy.SetTexture(AnimationTex, kind == ShaderType.Level ? data?.texture?.Value : data?.element?.Value);
            copy.SetColor(TintColor, kind == ShaderType.Level ? level : element);
        }
        entry = new MaterialLevel { material = copy, source = source, shaderType = kind, levelColor = level, elementColor = element };
        _materials[key] = entry;
        _byCopy[copy] = entry;
        return entry;
    }

    // A level or element the table lacks glows white rather than failing the item.
    private static Color LevelColor(EquipmentLevel? data, byte level)
    {
        var list = data?.EquipmentLevelDatas;
        if (list == null || level == 0 || level > list.Count || list[level - 1] == null) return Color.White;
        return ToColor(list[level - 1].Color);
    }

    private static Color ElementColor(EquipmentLevel? data, ElementType type, byte elementLevel)
    {
        if (type == ElementType.None || data == null) return Color.White;
        var levels = data.GetElementData(type)?.EquipmentLevelDatas;
        if (levels == null || elementLevel >= levels.Count || levels[elementLevel]?.EquipmentLevelData == null) return Color.White;
        return ToColor(levels[elementLevel].EquipmentLevelData.Color);
    }

    private static Color ToColor(LevelColor? c) => c == null ? Color.White : new Color(c.x, c.y, c.z, c.w);
}
