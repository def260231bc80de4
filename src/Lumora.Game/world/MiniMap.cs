using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;

namespace InGame;

/// <summary>The HUD's minimap: the current map at a fixed scale, scrolled so the player stays in the middle.</summary>
public class MiniMap : Component
{
    public MapView? view;
    public Text? name;
    public float fixedZoom = 4f;
    public MapManager? mapManager;

    public void ChangeMap(Map map, bool isGm)
    {
        if (name != null) name.Value = map.name ?? "";
        view?.Show(map, fixedZoom, isGm);
    }

    protected override void LateUpdate()
    {
        var player = InGameController.Instance?.moveController;
        if (view == null || player == null || !player.IsAlive || view.map == null) return;
        view.Follow(player.Transform.Position, player.Transform.EulerAngles.Y, true);
        view.UpdateParty(PartyManager.Current, player.CharacterId, Multiplayer.Client.Instance, UI.StaticItems.deltaTime);
    }
}
