using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using Lumora.LocalServer.Http;
using Xunit;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>
/// One new player: the stand-in and one real client built by the production composition, stepped together,
/// played with the mouse and the keys at the places the widgets are drawn.
/// </summary>
public sealed class OnePlayer : IDisposable
{
    /// <param name="configure">Changes the stand-in's options before it starts (another database document).</param>
    /// <param name="windowed">Draws in a real window, for pictures.</param>
    public OnePlayer(Vector2? screen = null, string email = "player@example.com", Action<LocalHttpOptions>? configure = null, bool windowed = false)
    {
        _stand = new SteppedStack(configure);
        C = _stand.Add(email, screen: screen, windowed: windowed);
    }

    private readonly SteppedStack _stand;

    public LocalStack Stack => _stand.Stack;
    public Lockstep Steps => _stand.Steps;
    public PlayingClient C { get; }
    public PlayingClient Client => C;

    /// <summary>In the town with a character made for the account on the stand-in.</summary>
    public void Enter(string name = "Aldo", Vector3? at = null) => C.EnterWorld(Steps, name, at ?? new Vector3(2f, 0f, 3f));

    public bool Within(double seconds, Func<bool> condition) => Steps.Within(seconds, condition);

    /// <summary>Plays <paramref name="script"/> to its end, then one more frame for what it set off.</summary>
    public void Play(ScriptedInput script)
    {
        C.Host.Script = script;
        Assert.True(Steps.Pump(() => script.Pending == 0, 10), "the input did not play");
        Steps.Step();
        C.Host.Script = null;
    }

    /// <summary>The middle of a widget as drawn on the screen.</summary>
    public Vector2 Centre(SceneObject o)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)o.Transform).GetWorldCorners(c);
        return RectTransformUtility.WorldToScreenPoint(o.Scene, (c[0] + c[2]) / 2f);
    }

    /// <summary>A click (press, then release a frame later) at the middle of <paramref name="o"/>; whatever is drawn there takes it.</summary>
    public void Click(SceneObject o) => Click(Centre(o));

    public void Click(Component c) => Click(c.SceneObject);

    public void Click(Vector2 at) => Play(new ScriptedInput().MoveTo(at).Press(at).Release(at));

    public void Key(Key k) => Play(new ScriptedInput().Key(k));

    public void Type(string text) => Play(new ScriptedInput().Type(text));

    /// <summary>The first object of that name under the client's canvas, shown or not.</summary>
    public SceneObject Named(string name) =>
        C.Built.Canvas.SceneObject.GetComponentsInChildren<RectTransform>(true).First(t => t.SceneObject.Name == name).SceneObject;

    /// <summary>The first object of that name under <paramref name="root"/>, shown or not.</summary>
    public static SceneObject Named(SceneObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(true).First(t => t.SceneObject.Name == name).SceneObject;

    public void Dispose()
    {
        C.Dispose();
        _stand.Dispose();
    }
}
