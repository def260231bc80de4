using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>Makes player plates and places them after every frame's movement, dropping those whose owner is gone.</summary>
public class CharacterCanvasManager : Component
{
    public ITemplate? characterCanvas;
    public readonly List<CharacterCanvas> canvasList = new();
    /// <summary>World point to screen point (z: depth in front of the camera, not positive when behind).</summary>
    public Func<Vector3, Vector3>? worldToScreen;
    /// <summary>How the local player sees a player; read every pass, a plate recolours when it changes.</summary>
    public Func<MoveController, ClientState>? stateOf;

    public CharacterCanvas? Create(MoveController player)
    {
        if (characterCanvas == null) return null;
        var o = characterCanvas.Instantiate(Transform);
        var plate = o.GetComponent<CharacterCanvas>() ?? o.AddComponent<CharacterCanvas>();
        if (stateOf != null) plate.clientState = stateOf(player);
        plate.SetCanvas(player);
        o.SetActive(true);
        canvasList.Add(plate);
        return plate;
    }

    protected override void LateUpdate()
    {
        if (worldToScreen == null) return;
        float dt = Scene.Clock.UnscaledDeltaTime;
        var mine = InGameController.Instance?.moveController;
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
            // A player who left the area keeps its object (it may come back), so its plate only hides.
            bool here = owner.SceneObject.ActiveInHierarchy;
            PlateMoves.Show(plate.SceneObject, here);
            if (!here) continue;
            if (stateOf != null)
            {
                var state = stateOf(owner);
                if (state != plate.clientState) plate.ChangeColor(state);
            }
            var at = owner.Transform.Position;
            plate.Place(worldToScreen(at + new Vector3(0f, MobCanvasManager.Above, 0f)), worldToScreen(at), dt, ReferenceEquals(owner, mine));
        }
    }
}
