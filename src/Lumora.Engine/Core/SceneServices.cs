using Lumora.Engine.Audio;
using Lumora.Engine.Navigation;
using Lumora.Engine.Physics;
using Lumora.Engine.Platform;
using Lumora.Engine.Preferences;
using Lumora.Engine.UI;

namespace Lumora.Engine;

/// <summary>
/// The engine services a scene carries in its registry. The host installs the real ones at start-up; a scene
/// without one gets its own stand-in on first use (a memory store, a platform that launches nothing, a silent
/// device, headless metrics, the default layers), so that scenes never share them.
/// Code without a scene of its own (static members) reaches them through <c>Scene.Current.Preferences()</c>.
/// </summary>
public static class SceneServices
{
    public static IPreferenceStore Preferences(this Scene? scene)
        => Of(scene).GetService<IPreferenceStore>() ?? Install<IPreferenceStore>(scene!, new MemoryPreferenceStore());

    public static void SetPreferences(this Scene scene, IPreferenceStore store) => scene.SetService(Checked(store));

    public static IPlatformServices Platform(this Scene? scene)
        => Of(scene).GetService<IPlatformServices>() ?? Install<IPlatformServices>(scene!, new DesktopPlatformServices(launcher: DesktopPlatformServices.NoLaunch));

    public static void SetPlatform(this Scene scene, IPlatformServices platform) => scene.SetService(Checked(platform));

    /// <summary>The sound output; the host sets its <see cref="AudioOutput.Device"/>.</summary>
    public static AudioOutput Audio(this Scene? scene)
        => Of(scene).GetService<AudioOutput>() ?? Install(scene!, new AudioOutput(scene!));

    /// <summary>The text metrics; the back-end sets its <see cref="TextMeasurement.Metrics"/>.</summary>
    public static TextMeasurement TextMeasurement(this Scene? scene)
        => Of(scene).GetService<TextMeasurement>() ?? Install(scene!, new TextMeasurement());

    /// <summary>Reads render textures back; the window back-end installs its reader.</summary>
    public static Rendering.TextureReadback TextureReadback(this Scene? scene)
        => Of(scene).GetService<Rendering.TextureReadback>() ?? Install(scene!, new Rendering.TextureReadback());

    public static LayerTable Layers(this Scene? scene)
        => Of(scene).GetService<LayerTable>() ?? Install(scene!, new LayerTable());

    /// <summary>The navigation meshes of the scene.</summary>
    public static NavigationWorld Navigation(this Scene? scene)
        => Of(scene).GetService<NavigationWorld>() ?? Install(scene!, new NavigationWorld());

    /// <summary>The colliders of the scene and their queries; it joins the frame to report trigger entries and exits.</summary>
    public static PhysicsWorld Physics(this Scene? scene)
    {
        var s = Of(scene);
        var world = s.GetService<PhysicsWorld>();
        if (world != null) return world;
        world = Install(s, new PhysicsWorld(s));
        s.AddSystem(world);
        return world;
    }

    private static Scene Of(Scene? scene) => scene ?? throw new InvalidOperationException("No current scene.");

    private static T Checked<T>(T service) where T : class => service ?? throw new ArgumentNullException(nameof(service));

    private static T Install<T>(Scene scene, T service) where T : class
    {
        scene.SetService(service);
        return service;
    }
}
