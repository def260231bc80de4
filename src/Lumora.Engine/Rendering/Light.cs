namespace Lumora.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>A light; a directional one shines along its transform's forward (+Z).</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of point and spot lights in world units.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    protected internal override void OnEnable() => SceneRendering.Of(Scene).Add(this);
    protected internal override void OnDisable() => SceneRendering.Of(Scene).Remove(this);
}
