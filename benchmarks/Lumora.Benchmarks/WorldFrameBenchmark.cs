using System.Numerics;
using BenchmarkDotNet.Attributes;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Navigation;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace Lumora.Benchmarks;

/// <summary>
/// The world's frame headless on the town: the local player walking and 200 other fighters moved by a
/// movement batch every 0.1 s, as the server sends them.
/// </summary>
[MemoryDiagnoser]
public class WorldFrameBenchmark
{
    private EngineHost _host = null!;
    private Client _client = null!;
    private MovementMessage[] _batches = null!;
    private int _frame;
    private short _step;

    [Params(200)]
    public int Fighters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend(new SteppedTimeSource()));
        var scene = _host.Scene;
        Scene.Current = scene;
        Database.Set(Database.Read(DatabaseDocument.Build()));
        scene.Navigation().Add(SampleMaps.Town().BuildNavigation(SampleMaps.Navigation), Vector3.Zero);
        new SceneObject(scene, "StaticItems").AddComponent<StaticItems>();
        _client = new SceneObject(scene, "client").AddComponent<Client>();
        _client.worldManager = new SceneObject(scene, "WorldManager");
        var hub = new SceneObject(scene, "InGame").AddComponent<InGameController>();
        var wheel = hub.SceneObject.AddComponent<MovementWheel>();
        hub.movementWheel = wheel;
        hub.cameraRig = new SceneObject(scene, "rig").AddComponent<CameraRig>();
        _host.Step();
        hub.SetCharacter(Character(1, Vector3.Zero));
        var rng = new Random(7);
        var homes = new Vector3[Fighters];
        for (int i = 0; i < Fighters; i++)
        {
            homes[i] = new Vector3(rng.Next(-40, 40), 0f, rng.Next(-40, 40));
            SpawnListener.InitPlayer(_client, 100 + i, Character(100 + i, homes[i]));
        }
        // Ten batches of moves to points around each fighter, reused in turn.
        _batches = new MovementMessage[10];
        for (int b = 0; b < _batches.Length; b++)
        {
            var batch = new MovementMessage();
            for (int i = 0; i < Fighters; i++)
            {
                var m = new MoveMessage { id = 100 + i };
                // Within a few units of home, as walkers report: no jumps.
                m.SetVector(homes[i] + new Vector3(rng.Next(-2, 3), 0f, rng.Next(-2, 3)));
                batch.moves.Add(new ReceivedMoveMessage { isRun = b % 2 == 0, moveMessage = m });
            }
            _batches[b] = batch;
        }
        for (int i = 0; i < 3; i++) _host.Step();
        wheel.Move(0f, 1f);
        for (int i = 0; i < 60; i++) Frame();
        // A frame of fighters that stand still would measure nothing.
        int moved = 0;
        for (int i = 0; i < Fighters; i++)
            if (_client.players[100 + i].Transform.Position != homes[i]) moved++;
        if (_client.characters.Count != Fighters + 1 || moved < Fighters / 2)
            throw new InvalidOperationException($"{_client.characters.Count} fighters, {moved} moved");
    }

    private static Model.Character Character(int id, Vector3 at) => new()
    {
        id = id, name = "P" + id, hero_id = 1, gender_id = 0, current_health = 100, position = new CharacterPosition(at),
    };

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        // At 60 frames a second the server's batches come every sixth frame.
        if (++_frame % 6 == 0)
        {
            var batch = _batches[(_frame / 6) % _batches.Length];
            batch.currentStep = ++_step;
            MovementListener.Apply(_client, batch);
        }
        _host.Step();
    }
}
