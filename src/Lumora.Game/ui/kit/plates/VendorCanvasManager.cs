using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>Makes stall plates and places them after every frame's movement, dropping those whose stall is gone.</summary>
public class VendorCanvasManager : Component
{
    public ITemplate? characterCanvas;
    public readonly List<VendorCanvas> canvasList = new();
    public Func<Vector3, Vector3>? worldToScreen;

    public VendorCanvas? Create(VendorController vendor, string title = "")
    {
        if (characterCanvas == null) return null;
        var o = characterCanvas.Instantiate(Transform);
        var plate = o.GetComponent<VendorCanvas>() ?? o.AddComponent<VendorCanvas>();
        plate.title = title;
        plate.SetCanvas(vendor);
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
            plate.Place(worldToScreen(owner.Transform.Position + new Vector3(0f, MobCanvasManager.Above, 0f)), dt);
        }
    }
}
