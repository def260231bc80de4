/*
 * Builds the selection screens under the canvas and hands them to the hub, through whose fields
 * they can then be reached. Attach also joins parts from both sides: the change-server button to
 * the server list, and the sign-in screen to whichever list it should mark.
 */
using Lumora.Engine;
using UI;

namespace Lumora.Game.Scenes;

public static partial class RootScene
{
    static partial void BuildSelectionScreens(Transform canvas, StaticItems hub)
    {
        var set = SelectionScreens.Build(canvas, hub.worldManager);
        hub.Attach(set);
    }
}

public static class SelectionHub
{
    /// <summary>Gives the hub the selection screens, and the sign-in screen its way to reload the server list.</summary>
    public static void Attach(this StaticItems hub, SelectionScreenSet set)
    {
        hub.characterSelection = set.main;
        hub.main = set.main.SceneObject;
        hub.serverListScreen = set.serverList;
        hub.serverList = set.serverList.SceneObject;
        hub.channelList = set.channelList;
        hub.characterCreation = set.creation;
        hub.inputPanel = set.inputPanel;
        set.changeServer.OnClick.AddListener(set.serverList.ChangeServer);
        if (hub.mainCamera != null) MenuCamera.Keep(set.serverList.SceneObject, hub.mainCamera);
        // The list is looked up when this runs, not captured now; with no list there, nothing
        // happens.
        Login.MarkServerListForReload = () =>
        {
            var list = StaticItems.Instance?.serverListScreen ?? ServerList.instance;
            if (list != null) list.isExecuted = true;
        };
    }
}
