/*
 * Shows and hides loading spinners that callers name by id. Start registers the manager in the
 * scene's GameContext, which is where instance looks it up, and OnDestroy clears it again.
 */
using Lumora.Engine;

namespace UI;

/// <summary>A pool of spinners by id, made from one template on first use.</summary>
public class SpinnerManager : Component
{
    public static SpinnerManager? instance => Lumora.Game.GameContext.Current?.Get<SpinnerManager>();
    public ITemplate? _spinner;
    private readonly Dictionary<string, SceneObject> _spinners = new();

    protected override void Start() => Lumora.Game.GameContext.Of(Scene).Set(this);

    protected override void OnDestroy() => Lumora.Game.GameContext.Of(Scene).Clear(this);

    public void SetActive(string id, bool isShow)
    {
        // A spinner destroyed from outside counts as missing and is replaced under the same id.
        // Creation happens even when isShow is false, leaving a hidden spinner ready.
        if (!_spinners.TryGetValue(id, out var s) || !s.IsAlive)
        {
            if (_spinner == null) return;
            s = _spinner.Instantiate(Transform);
            _spinners[id] = s;
        }
        s.SetActive(isShow);
    }

    public void SetActive(bool isShow)
    {
        foreach (var s in _spinners.Values) if (s.IsAlive) s.SetActive(isShow);
    }

    public bool IsShown(string id) => _spinners.TryGetValue(id, out var s) && s.IsAlive && s.ActiveSelf;
}
