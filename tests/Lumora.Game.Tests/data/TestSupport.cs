using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Engine.Preferences;

namespace Lumora.Game.Tests.Data;

/// <summary>
/// Captures the engine log and gives each test a fresh store, settings and asset registry. The store hangs on a
/// scene of its own, made current for the game's static members; <see cref="Attach"/> hands it to a host's scene.
/// </summary>
public sealed class TestEnv : IDisposable
{
    private readonly Action<LogLevel, string> _oldSink = EngineLog.Sink;
    public readonly List<(LogLevel level, string text)> Log = new();
    public readonly MemoryPreferenceStore Store = new();
    public readonly Scene Scene = new();
    private readonly Scene? _previousScene = Scene.Current;

    public TestEnv(bool showLog = false)
    {
        EngineLog.Sink = (l, m) => Log.Add((l, m));
        Scene.SetPreferences(Store);
        Scene.Current = Scene;
        Device.Settings.instance = null;
        if (showLog) Device.Settings.instance = new Device.Settings { developerSettings = { showLog = true } };
        AssetBundles.Clear();
        TutorialSettings.ResetForTests();
        GameClock.Source = () => default;
        Database.ResetForTests();
    }

    /// <summary>Gives <paramref name="scene"/> this test's store, as a restart that finds the same file would.</summary>
    public Scene Attach(Scene scene)
    {
        scene.SetPreferences(Store);
        return scene;
    }

    public IEnumerable<string> Errors => Log.Where(e => e.level == LogLevel.Error).Select(e => e.text);

    public void Dispose()
    {
        // The game's state lived on this test's scene and goes with it.
        EngineLog.Sink = _oldSink;
        if (Scene.Current == Scene) Scene.Current = _previousScene;
    }
}

/// <summary>A bundle that answers from a dictionary and counts loads.</summary>
public sealed class FakeBundle(string name, Dictionary<string, object> assets) : IAssetBundle
{
    public int Loads;
    public string Name => name;
    public IEnumerable<string> AssetNames => assets.Keys;

    public object? Load(string path, Type kind)
    {
        Loads++;
        return assets.TryGetValue(path, out var a) && kind.IsInstanceOfType(a) ? a : null;
    }
}
