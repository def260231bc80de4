using Lumora.Engine;
using Lumora.Engine.Rendering;

namespace InGame;

/// <summary>Records its level-of-detail group's size and distance to the world camera, for inspection.</summary>
public class LODHelper : Component
{
    public LodGroup? lodGroup;
    public Camera? camera;
    public float size, distance;

    protected override void Start()
    {
        lodGroup ??= GetComponent<LodGroup>();
        camera ??= CameraRig.Instance?.activeCamera;
    }

    protected override void Update()
    {
        if (lodGroup == null) return;
        size = lodGroup.Size;
        if (camera != null && camera.IsAlive) distance = System.Numerics.Vector3.Distance(camera.Transform.Position, Transform.Position);
    }
}
