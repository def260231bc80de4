using Lumora.Engine;
using Lumora.Engine.Platform;
using Lumora.Game;
using Model;
using Service;
using Version = Model.Version;

namespace UI;

/// <summary>
/// What the start-up sequence asks of the world around it. The defaults are the client's own
/// services; the loading screen fills in the patcher and the store check with its status line, and
/// a test gives its own answers so that the sequence runs without any screen.
/// </summary>
public sealed class StartUpServices
{
    /// <summary>The version record, or an error.</summary>
    public Action<Action<APIError?, Version?>> GetVersion { get; set; } = Version.Get;

    public Func<string> AppVersion { get; set; } = () => Scene.Current.Platform().AppVersion;

    /// <summary>The store's update check: the first action gets the store's outcome, the second runs when an update is already in progress.</summary>
    public Action<Action<StoreUpdateOutcome>, Action> CheckStore { get; set; } = (reported, inProgress) => CheckUpdate.Run(null, reported, inProgress);

    /// <summary>Starts the bundle patch and returns true; false when there is no patcher, and the patch is skipped.</summary>
    public Func<Action<List<AssetBundle>>, bool> Patch { get; set; } = _ => false;

    /// <summary>Keeps the server's bundle list once the patch is done.</summary>
    public Action<List<AssetBundle>> StoreHashes { get; set; } = list =>
    {
        LumoraPref.SetString(LumoraPrefKey.Hashes, RestJson.Serialize(list));
        LumoraPref.Save();
    };

    /// <summary>Starts fetching the static database; the sequence polls it every frame.</summary>
    public Func<DatabaseDownload> FetchDatabase { get; set; } = GenericDataService.GetDatabase;

    /// <summary>Whether a sign-in is stored on the device (the sign-in screen comes next, not the region screen).</summary>
    public Func<bool> HasStoredProfile { get; set; } = () => Profile.Get() != null;

    /// <summary>What follows a new install: the tutorial progress rebuilt from it.</summary>
    public Action AfterInstall { get; set; } = () => Lumora.Game.TutorialSettings.Instance.SetSavedTutorials();

    /// <summary>Opens the store page of the newest version.</summary>
    public Action<string> OpenLink { get; set; } = link => Scene.Current.Platform().OpenUrl(link);

    public Action Quit { get; set; } = () => Scene.Current.Platform().Quit();
}
