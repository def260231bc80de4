/*
 * Steps through a list of pages by switching the current one off and its neighbour on. OnEnable
 * returns to page 0 and wires the next and back buttons; Forward and Backward then change the
 * index, swap next for done at the last page, and call Build once the new page is active.
 */
using Lumora.Engine;
using Lumora.Engine.UI;

namespace States;

/// <summary>A next / back / done wizard over a list of pages.</summary>
public class UIStateController : Component
{
    public List<SceneObject> states = new();
    public SceneObject? doneState;
    public Action? Build;
    public Button? next;
    public Button? back;
    public Button? done;
    public int currStateIndex;

    protected override void OnEnable()
    {
        currStateIndex = 0;
        if (states.Count > 0) states[0].SetActive(true);
        OnNext();
        OnBack();
    }

    protected override void OnDisable()
    {
        // Pages and buttons may have been destroyed before this component is disabled, hence the
        // IsAlive tests.
        foreach (var s in states) if (s.IsAlive) s.SetActive(false);
        if (done is { IsAlive: true }) done.SceneObject.SetActive(false);
    }

    public void OnNext()
    {
        if (next == null) return;
        next.SceneObject.SetActive(true);
        // OnEnable comes here each time, so without the clearing one click would move several
        // pages. Listeners added elsewhere are dropped too.
        next.OnClick.RemoveAllListeners();
        next.OnClick.AddListener(Forward);
    }

    public void OnBack()
    {
        if (back == null) return;
        back.SceneObject.SetActive(true);
        back.OnClick.RemoveAllListeners();
        back.OnClick.AddListener(Backward);
    }

    public void Forward()
    {
        // On the last page or with an empty list nothing moves and Build does not run.
        if (currStateIndex + 1 >= states.Count) return;
        states[currStateIndex].SetActive(false);
        currStateIndex++;
        states[currStateIndex].SetActive(true);
        if (currStateIndex == states.Count - 1)
        {
            next?.SceneObject.SetActive(false);
            done?.SceneObject.SetActive(true);
        }
        Build?.Invoke();
    }

    public void Backward()
    {
        if (currStateIndex <= 0) return;
        // Tested before the index drops: with three pages, going from 2 to 1 brings next back and
        // hides done.
        if (currStateIndex == states.Count - 1)
        {
            next?.SceneObject.SetActive(true);
            done?.SceneObject.SetActive(false);
        }
        states[currStateIndex].SetActive(false);
        currStateIndex--;
        states[currStateIndex].SetActive(true);
        Build?.Invoke();
    }

    public void OnDone()
    {
        if (done == null) return;
        done.SceneObject.SetActive(false);
        if (currStateIndex < states.Count) states[currStateIndex].SetActive(false);
        doneState?.SetActive(true);
        currStateIndex = 0;
        if (states.Count > 0) states[0].SetActive(true);
    }
}
