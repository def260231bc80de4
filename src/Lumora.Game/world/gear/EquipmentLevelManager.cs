using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Game;

namespace InGame;

/// <summary>
/// Makes upgraded items glow: one glow copy per source material, shared by every renderer of every
/// character, with the per-renderer tint colours in property blocks.
/// </summary>
public sealed class EquipmentLevelManager : Component
{
    public const string LevelShader = "Vexil/Opaque/MatCapLevel";
    public const string TwoLayerShader = "Vexil/Opaque/MatCapLevel2";
    public const string AnimationTex = "_AnimationTex";
    public const string AnimationTex2 = "_AnimationTex2";
    public const string TintColor = "_TintColor";
    public const string TintColor2 = "_TintColor2";

    private static EquipmentLevelManager? _instance;

    private readonly Dictionary<Material, MaterialLevel> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly MaterialPropertyBlock _block = new();

    /// <summary>The display table; the database's unless set (tests).</summary>
    public EquipmentLevel? table;

    /// <summary>The one instance of the current scene, made on first use.</summary>
    public static EquipmentLevelManager Instance
    {
        get
        {
            var scene = Scene.Current;
            if (_instance != null && _instance.IsAlive && (scene == null || _instance.Scene == scene)) return _instance;
            var o = new SceneObject(scene ?? throw new InvalidOperationException("No current scene."), "EquipmentLevelManager");
            _instance = o.AddComponent<EquipmentLevelManager>();
            return _instance;
        }
    }

    public int CachedMaterials => _materials.Count;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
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
                var source = mats[i];
                if (source == null) continue;
                var entry = Copy(source, request, data);
                mats[i] = entry.material;
                r.GetPropertyBlock(_block);
                if (request == ShaderType.Element && entry.shaderType == ShaderType.Element) _block.SetColor(TintColor, elementColor);
                else if (request == ShaderType.Level && entry.shaderType == ShaderType.Level) _block.SetColor(TintColor, levelColor);
                else
                {
                    if (entry.shaderType != ShaderType.Both) TwoLayer(entry.material, data);
                    if (request == ShaderType.Level) _block.SetColor(TintColor, levelColor);
                    else if (request == ShaderType.Element) _block.SetColor(TintColor2, elementColor);
                    else
                    {
                        _block.SetColor(TintColor, levelColor);
                        _block.SetColor(TintColor2, elementColor);
                    }
                }
                r.SetPropertyBlock(_block);
            }
            r.Materials = mats;
        }
    }

    /// <summary>The glow copy of a material, made the first time; a copy given again is its own entry's copy.</summary>
    private MaterialLevel Copy(Material source, ShaderType request, EquipmentLevel? data)
    {
        if (_materials.TryGetValue(source, out var entry)) return entry;
        foreach (var known in _materials.Values)
            if (ReferenceEquals(known.material, source)) return known;
        var copy = new Material(source) { Name = source.Name + " (glow)" };
        if (request == ShaderType.Both) TwoLayer(copy, data);
        else
        {
            if (ShaderLibrary.Find(LevelShader) is { } s) copy.Shader = s;
            copy.SetTexture(AnimationTex, request == ShaderType.Level ? data?.texture?.Value : data?.element?.Value);
        }
        entry = new MaterialLevel { material = copy, shaderType = request };
        _materials[source] = entry;
        return entry;
    }

    private static void TwoLayer(Material m, EquipmentLevel? data)
    {
        if (ShaderLibrary.Find(TwoLayerShader) is { } s) m.Shader = s;
        m.SetTexture(AnimationTex, data?.texture?.Value);
        m.SetTexture(AnimationTex2, data?.element?.Value);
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
