/*
 * Assembles a minimal game world on the caller's host and returns the client and the HUD
 * controller for a benchmark to drive. The scene, the database and the screen size come first,
 * then the hub with its camera and client, then the canvas and the HUD built on it. One frame is
 * stepped before the local character is set. The current scene and the database are static, so a
 * later build replaces them.
 */
using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Lumora.Game.Scenes;
using Model;
using Multiplayer;
using UI;

namespace Lumora.Benchmarks;

/// <summary>
/// The world's HUD over a headless scene with the sample database, a camera and the local character, as
/// the HUD benchmarks measure it; other players are spawned by each benchmark.
/// </summary>
internal static class HudWorld
{
    public static (Client Client, InGameController World) Build(EngineHost host)
    {
        var scene = host.Scene;
        Scene.Current = scene;
        Database.Set(Database.Read(DatabaseDocument.Build()));
        UiSystem.For(scene).ScreenSize = new Vector2(1280, 720);
        var hub = new SceneObject(scene, "StaticItems").AddComponent<StaticItems>();
        var cameraObject = new SceneObject(scene, "Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 12f, -22f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(25f, 0f, 0f);
        hub.mainCamera = cameraObject.AddComponent<Camera>();
        var client = new SceneObject(scene, "client").AddComponent<Client>();
        client.worldManager = new SceneObject(scene, "WorldManager");
        // The client and the hub must share this one object as their world manager.
        hub.worldManager = client.worldManager.Transform;
        var canvas = new SceneObject(scene, "Canvas", null, ui: true);
        canvas.AddComponent<Canvas>();
        ScreenFit.On(canvas);
        var world = WorldHud.Build(canvas.Transform, hub);
        // Cleared before the first step, so no frame here runs with a rig.
        world.cameraRig = null;
        host.Step();
        world.SetCharacter(Character(1, Vector3.Zero));
        return (client, world);
    }

    /// <summary>
    /// Id 1 is the local character's, so other players need other ids; id 7, for example, is named
    /// "P7".
    /// </summary>
    public static Model.Character Character(int id, Vector3 at) => new()
    {
        id = id, name = "P" + id, hero_id = 1, gender_id = 0, current_health = 100, position = new CharacterPosition(at),
    };
}
