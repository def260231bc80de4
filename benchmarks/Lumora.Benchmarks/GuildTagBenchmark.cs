using System.Numerics;
using BenchmarkDotNet.Attributes;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Rendering;
using Model;
using Multiplayer;

namespace Lumora.Benchmarks;

/// <summary>
/// 200 players of four guilds walking about the town, each with its name tag: the name, the guild line with the
/// alias and the guild's logo (one shared sprite per guild, from the logo cache) and the school mark. The same
/// frame with the tags switched off gives what the tags cost. Targets: nothing allocated per frame; the tags
/// under 0.3 ms a frame.
/// </summary>
[MemoryDiagnoser]
public class GuildTagBenchmark
{
    private EngineHost _host = null!;
    private MoveController[] _walkers = [];
    private Vector3[] _homes = [];
    private SceneObject _tags = null!;
    private int _frame;

    [Params(200)]
    public int Tags { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend(new SteppedTimeSource()));
        var (client, _) = HudWorld.Build(_host);
        for (int g = 1; g <= 4; g++)
        {
            var logo = new Texture(50, 50);
            logo.Fill(new Color(g / 4f, 0.5f, 1f - g / 4f, 1f));
            client.guildCache[g] = new TextureCache { texture = logo, time = 0f };
        }
        _walkers = new MoveController[Tags];
        _homes = new Vector3[Tags];
        for (int i = 0; i < Tags; i++)
        {
            var at = new Vector3(-24f + (i % 20) * 2.5f, 0f, (i / 20) * 2.5f);
            var c = HudWorld.Character(100 + i, at);
            c.guildSettings = new GuildSettings { character_id = c.id, guild_id = 1 + i % 4, alias = i % 7 == 0 ? "" : "Member" + (i % 5) };
            _walkers[i] = SpawnListener.InitPlayer(client, 100 + i, c) ?? throw new InvalidOperationException("no player " + i);
            _homes[i] = at;
        }
        for (int i = 0; i < 240; i++) _host.Step();
        var plates = _host.Scene.FindObjectOfType<CharacterCanvasManager>()!;
        if (plates.canvasList.Count != Tags) throw new InvalidOperationException(plates.canvasList.Count + " tags");
        int withLogo = 0;
        foreach (var p in plates.canvasList) if (p.guildIcon?.Sprite != null) withLogo++;
        if (withLogo != Tags) throw new InvalidOperationException(withLogo + " tags with a logo");
        _tags = plates.SceneObject;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Walk()
    {
        float t = ++_frame * (1f / 60f);
        for (int i = 0; i < _walkers.Length; i++)
        {
            float a = t + i * 0.37f;
            _walkers[i].Transform.Position = _homes[i] + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        }
    }

    [Benchmark(Baseline = true)]
    public void Frame_with_tags()
    {
        if (!_tags.ActiveSelf) _tags.SetActive(true);
        Walk();
        _host.Step();
    }

    [Benchmark]
    public void Frame_without_tags()
    {
        if (_tags.ActiveSelf) _tags.SetActive(false);
        Walk();
        _host.Step();
    }
}
