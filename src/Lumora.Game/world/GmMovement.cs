using System.Globalization;
using System.Numerics;
using Lumora.Engine;
using Multiplayer;
using UI;

namespace InGame;

public enum GmCommandTypes : byte { Teleport = 0, Follow = 1, Visible = 2, Invisible = 3, Call = 4, Announce = 5 }

/// <summary>
/// The staff spectator tool: the server points a staff player's camera at another player or shows and
/// hides players. Enabled on entering the world for staff characters only; the orders work either way.
/// </summary>
public class GmMovement : Component
{
    public int followPlayerId = -1;
    /// <summary>Visibility to give back to the local player's children by index when a follow ends; nothing fills it.</summary>
    public readonly List<bool> invisibleClothes = new();
    public GmCommandTypes currentCommand = GmCommandTypes.Teleport;
    public bool isGmMode;

    public void FollowPlayer(int id)
    {
        var client = Client.Instance;
        if (client != null && client.players.TryGetValue(id, out var player) && player != null && player.IsAlive)
        {
            followPlayerId = player.CharacterId;
            player.SceneObject.SetActive(true);
            var rig = CameraRig.Instance;
            if (rig != null && rig.IsAlive) rig.Transform.Position = player.Transform.Position + Vector3.UnitY;
            return;
        }
        followPlayerId = -1;
        var own = InGameController.Instance?.moveController;
        if (own == null) return;
        // Children beyond the list keep their state.
        int n = Math.Min(own.Transform.ChildCount, invisibleClothes.Count);
        for (int i = 0; i < n; i++) own.Transform.GetChild(i).SceneObject.SetActive(invisibleClothes[i]);
    }

    public bool IsFollow(int id) => currentCommand == GmCommandTypes.Follow && id == followPlayerId;

    public void ToggleGmMode() => isGmMode = !isGmMode;

    public static bool IsGmCommand(string? text) =>
        text != null && text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal).StartsWith('/');

    public void GMCommand(string text) { }

    /// <summary>Message 136: follow a player, or show or hide one; other orders are not the client's.</summary>
    public static void Apply(ByteStringMessage message, GmMovement? tool)
    {
        ArgumentNullException.ThrowIfNull(message);
        switch ((GmCommandTypes)message.byte1)
        {
            case GmCommandTypes.Follow:
                if (int.TryParse(message.string1, NumberStyles.Integer, CultureInfo.InvariantCulture, out var follow)) tool?.FollowPlayer(follow);
                break;
            case GmCommandTypes.Visible:
            case GmCommandTypes.Invisible:
                if (!int.TryParse(message.string1, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                {
                    Lumora.Game.Debug.LogError("Staff order for a player id that is not a number");
                    return;
                }
                bool on = message.byte1 == (byte)GmCommandTypes.Visible;
                Lumora.Game.Debug.Log("Staff visibility " + id.ToString(CultureInfo.InvariantCulture) + " " + (on ? "on" : "off"));
                var client = Client.Instance;
                if (client == null || !client.players.TryGetValue(id, out var player) || player == null || !player.IsAlive) return;
                if (player == InGameController.Instance?.moveController) return;
                player.SceneObject.SetActive(on);
                break;
        }
    }

    public static GmMovement? Current => StaticItems.Instance?.gmMovement?.GetComponent<GmMovement>();
}
