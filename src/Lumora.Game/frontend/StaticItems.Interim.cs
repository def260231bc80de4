using Lumora.Engine;

namespace UI;

// The character-selection screen and the server list belong to the hub's selection part
// (StaticItems.Selection.cs). Until that part declares them with their own types, these stand in;
// delete this file in the same change that adds them there.
public partial class StaticItems
{
    public SceneObject? main;
    public SceneObject? serverList;
}
