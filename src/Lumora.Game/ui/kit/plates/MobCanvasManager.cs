using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>Makes monster plates and places them after every frame's movement, dropping those whose owner is gone.</summary>
public class MobCanvasManager : Component
{
    public const float Above = 1.5f;

    public ITemplate? characterCanvas;
    public readonly List<MobCanvas> canvasList = new();
    /// <summary>World point to screen point (z: depth in front of the camera, not positive when behind).</summary>
    public Func<Vector3, Vector3>? worldToScreen;

    public MobCanvas? Create(IPlateOwner mob)
    {
        if (characterCanvas == null) return null;
        var o = characterCanvas.Instantiate(Transform);
        var plate = o.GetComponent<MobCanvas>() ?? o.AddComponent<MobCanvas>();
        plate.SetCanvas(mob);
        o.SetActive(true);
        canvasList.Add(plate);
        return plate;
    }

    protected override void LateUpdate()
    {
        if (worldToScreen == null) return;
        float dt = Scene.Clock.UnscaledDeltaTime;
        for (int i = canvasList.Count - 1; i >= 0; i--)
        {
            var plate = canvasList[i];
            var owner = plate.character;
            if (owner == null || !owner.IsAlive || !plate.IsAlive)
            {
                canvasList.RemoveAt(i);
                if (plate.IsAlive) Destroy(plate.SceneObject);
                continue;
            }
            var at = owner.Position;
            plate.Place(worldToScreen(at + new Vector3(0f, Above, 0f)), worldToScreen(at), dt);
        }
    }
}
