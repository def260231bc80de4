using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// Builds the root scene: the hub with every shared reference, the interface canvas, the shared
/// dialogs and spinner, and the start-up screens. The selection screens are built by the other part
/// of this class, through <see cref="BuildSelectionScreens"/>.
/// </summary>
public static partial class RootScene
{
    /// <summary>The objects a caller (the executable, a test) may want to reach directly.</summary>
    public sealed class Built
    {
        public required StaticItems Hub { get; init; }
        public required Canvas Canvas { get; init; }
    }

    /// <summary>Builds the whole root scene in <paramref name="scene"/>; the hub drives start-up when <paramref name="runStartUp"/>.</summary>
    public static Built Build(Scene scene, bool runStartUp = true)
    {
        Scene.Current = scene;
        // This scene's game: every singleton and hook below lives in it, not in the process.
        GameContext.Of(scene);
        if (scene.FindObjectOfType<Service.GenericDataService>(true) == null)
            new SceneObject(scene, "GenericDataService").AddComponent<Service.GenericDataService>();
        var (camera, worldRoot) = BuildWorld(scene);
        var hubObject = new SceneObject(scene, "StaticItems");
        var hub = hubObject.AddComponent<StaticItems>();
        hub.runStartUp = runStartUp;
        hub.mainCamera = camera;
        hub.worldManager = worldRoot;
        // What the self-portrait camera films the player into, for the panels that show it.
        hub.renderTexture ??= new RenderTexture(256, 256);
        hub.defaultGuildLogo ??= Theme.DefaultGuildLogo();

        var canvasObject = new SceneObject(scene, "Canvas", null, ui: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        ScreenFit.On(canvasObject);
        var root = canvasObject.Transform;

        // The world's interface lies beneath every screen and dialog, the loading screen included.
        var world = WorldHud.Build(root, hub);
        NPCWindows.Build(root, world);
        QuestWindows.Build(root, world);
        ProfileWindow.Build(root, world);
        if (world.characterManager != null) world.characterManager.guildManager = GuildWindow.Build(root, world);
        SkillWindows.Build(root, world);
        EquipmentWindow.Build(root, world);
        TutorialWindows.Build(root, world);
        BuildStartUpScreens(root, hub);
        BuildSelectionScreens(root, hub);
        // The shared text prompt belongs with the selection screens; a scene without them still has one.
        if (canvasObject.GetComponentInChildren<InputPanel>(true) == null) InputPanel.instance = InputPanel.Build(root);
        // Above the settings panel, which opens it.
        world.faqManager = FaqScreen.Build(root);
        BuildSharedOverlays(root, hub);
        WireAfterBuild(root, hub);
        BuildConnection(scene, hub);
        return new Built { Hub = hub, Canvas = canvas };
    }

    /// <summary>
    /// The game-server connection: the dispatcher, the listener components (switched on by the client
    /// when it starts, so that they register after the dispatcher exists) and the client itself.
    /// </summary>
    private static void BuildConnection(Scene scene, StaticItems hub)
    {
        if (scene.FindObjectOfType<Multiplayer.Client>(true) != null) return;
        new SceneObject(scene, "ActionListener").AddComponent<Multiplayer.ActionListener>();
        var listeners = new SceneObject(scene, "Listeners");
        listeners.SetActive(false);
        // Every listener the catalogue found, so that a new one cannot be left off the connection.
        foreach (var type in Multiplayer.MessageCatalogue.ListenerTypes)
            listeners.AddComponent((Component)Activator.CreateInstance(type)!);
        var client = new SceneObject(scene, "Client").AddComponent<Multiplayer.Client>();
        client.services = Service.RestConnection.Wire(new Multiplayer.ClientServices());
        client.settings = BuildSettings.Current.connection;
        client.listeners = listeners;
        client.serverSelection = hub.serverList;
    }

    /// <summary>The menu camera, looking at the stage where the selection scenery stands, and its light.</summary>
    private static (Camera, Transform) BuildWorld(Scene scene)
    {
        var camObj = new SceneObject(scene, "Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0f, 3.2f, -10f);
        camObj.Transform.LookAt(new Vector3(0f, 1.2f, 0f));
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Theme.Sky;
        cam.FieldOfView = 50f;
        // Characters on the selection screens are seen through their own preview cameras only.
        cam.CullingMask = ~(1 << UI.CharacterPreview.PlayerLayer);
        var sun = new SceneObject(scene, "Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = Theme.Sunlight;
        light.Intensity = 1.1f;
        // The creation preview stands turned away from the sun; a weaker light from behind shows its face.
        var fill = new SceneObject(scene, "Fill");
        fill.Transform.EulerAngles = new Vector3(30f, 160f, 0f);
        var fillLight = fill.AddComponent<Light>();
        fillLight.Color = Theme.FillLight;
        fillLight.Intensity = 0.6f;
        SceneRendering.Of(scene).AmbientLight = Theme.Ambient;
        var world = new SceneObject(scene, "WorldManager");
        return (cam, world.Transform);
    }

    /// <summary>The selection screens (server and channel lists, character selection and creation, prompts).</summary>
    static partial void BuildSelectionScreens(Transform canvas, StaticItems hub);

    /// <summary>The dialogs and the spinner, built last so they draw above every screen.</summary>
    private static void BuildSharedOverlays(Transform root, StaticItems hub)
    {
        hub.spinner = Spinner.Build(root);
        hub.revivePanel = ConfirmationPanel.Build(root, "RevivePanel");
        hub.confirmationPanel = ConfirmationPanel.Build(root, "ConfirmationPanel");
        hub.loginError = ConfirmationPanel.Build(root, "LoginError");
    }

    private static partial void BuildStartUpScreens(Transform root, StaticItems hub);
}
