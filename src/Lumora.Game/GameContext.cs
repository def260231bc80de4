using Lumora.Engine;

namespace Lumora.Game;

/// <summary>
/// The game of one root scene: what the singletons and the hooks of static code hold. Each root scene has its
/// own, so that several clients run side by side in one process. The static <c>Instance</c> members read and
/// write the context of <see cref="Scene.Current"/>, the scene the engine is running; a component registers in
/// the context of its own scene.
/// </summary>
public sealed partial class GameContext
{
    private readonly Dictionary<Type, Component> _components = new();

    private GameContext(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>The current scene's game, made on first use; null when no scene is current.</summary>
    public static GameContext? Current
    {
        get
        {
            var scene = Scene.Current;
            return scene == null ? null : Of(scene);
        }
    }

    /// <summary>The current scene's game, for a write that needs one.</summary>
    public static GameContext Required
        => Current ?? throw new InvalidOperationException("No current scene: the game's state lives on a scene.");

    /// <summary>The game of <paramref name="scene"/>, made on first use.</summary>
    public static GameContext Of(Scene scene)
    {
        if (scene.Attachment is GameContext held) return held;
        var context = scene.GetService<GameContext>();
        if (context == null) scene.SetService(context = new GameContext(scene));
        scene.Attachment ??= context;
        return context;
    }

    // ---------- component singletons ----------

    /// <summary>The registered <typeparamref name="T"/>, while it lives.</summary>
    public T? Get<T>() where T : Component
        => _components.TryGetValue(typeof(T), out var c) && c.IsAlive ? (T)c : null;

    /// <summary>The registered <typeparamref name="T"/>, else the first one in the scene (inactive ones included), kept.</summary>
    public T? Find<T>() where T : Component
    {
        var c = Get<T>();
        if (c != null) return c;
        c = Scene.FindObjectOfType<T>(true);
        if (c != null) _components[typeof(T)] = c;
        return c;
    }

    /// <summary>Makes <paramref name="component"/> the one; a later one replaces an earlier one.</summary>
    public void Set<T>(T? component) where T : Component
    {
        if (component == null) _components.Remove(typeof(T));
        else _components[typeof(T)] = component;
    }

    /// <summary>Makes <paramref name="component"/> the one unless a living one is registered already.</summary>
    public void SetFirst<T>(T component) where T : Component
    {
        if (Get<T>() == null) _components[typeof(T)] = component;
    }

    /// <summary>Forgets <paramref name="component"/> if it is the registered one.</summary>
    public void Clear<T>(T component) where T : Component
    {
        if (_components.TryGetValue(typeof(T), out var c) && ReferenceEquals(c, component)) _components.Remove(typeof(T));
    }
}
