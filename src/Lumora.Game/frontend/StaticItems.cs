using InGame;
using Lumora.Engine;

namespace UI;

/// <summary>The scene hub: the shared screens and dialogs every part of the game reaches.</summary>
public class StaticItems : Component
{
    public static StaticItems? Instance { get; private set; }

    /// <summary>Real time between the last two frames.</summary>
    public static float deltaTime { get; private set; }

    public ConfirmationPanel? confirmationPanel;
    public ConfirmationPanel? revivePanel;
    public ConfirmationPanel? loginError;
    public Loading? loading;
    public SceneObject? main;
    public SceneObject? serverList;
    public SceneObject? rewardPopup;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update() => deltaTime = Scene.Clock.UnscaledDeltaTime;

    /// <summary>Unloads the current map, if the world has one.</summary>
    public void UnloadMaps() => InGameController.Instance?.mapManager?.UnloadMap();
}
