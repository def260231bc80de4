using Lumora.Engine;
using Lumora.Game.Model;

namespace UI;

/// <summary>The start-up bundle patcher.</summary>
public partial class AssetBundleDownloader : Component
{
    public SceneObject? resouceManager;

    public void Patch(Action<List<AssetBundle>> callback) => callback(new List<AssetBundle>());
}
