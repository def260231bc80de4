using Lumora.Engine;

namespace UI;

/// <summary>The stack of toasts: a push shows the newest at the top and moves the others one slot down.</summary>
public class FloatingErrorHandler : Component
{
    public ITemplate? error;
    public int maxNum = 5;
    public readonly List<FloatingError> slots = new();
    private int _newest;
    /// <summary>The scene's toast stack, found once (hidden ones included) and then kept.</summary>
    public static FloatingErrorHandler? instance => Lumora.Game.GameContext.Current?.Find<FloatingErrorHandler>();

    protected override void Start()
    {
        if (error == null) return;
        for (int i = 0; i < maxNum; i++)
        {
            var o = error.Instantiate(Transform);
            var toast = o.GetComponent<FloatingError>() ?? o.AddComponent<FloatingError>();
            o.SetActive(false);
            slots.Add(toast);
        }
    }

    protected override void OnDestroy() => Lumora.Game.GameContext.Of(Scene).Clear(this);

    public int GetNext(int i) => i < maxNum ? i : 0;

    public void Push(string message)
    {
        // Dropped before the slots exist.
        if (slots.Count == 0) return;
        _newest++;
        if (_newest >= slots.Count) _newest = 0;
        Pop(message, _newest);
    }

    public void Pop(string message, int slot)
    {
        // One paragraph that wraps in the toast: a message of several lines would show only its first.
        message = message.Replace('\t', ' ').Replace("\r", "", StringComparison.Ordinal).Replace('\n', ' ');
        int leaving = slot + 1 >= slots.Count ? 0 : slot + 1;
        for (int i = 0; i < slots.Count; i++)
        {
            var t = slots[i];
            if (i == slot) t.Show(message);
            else if (t.SceneObject.ActiveSelf && t.Enabled)
            {
                if (i == leaving) t.SlideFaded();
                else t.SlideDown();
            }
        }
    }
}
