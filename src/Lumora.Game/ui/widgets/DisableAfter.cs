using System.Collections;
using Lumora.Engine;

namespace UI;

/// <summary>Hides its object two seconds (real time) after each showing.</summary>
public class DisableAfter : Component
{
    protected override void OnEnable() => StartRoutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return new WaitSecondsRealtime(2f);
        SceneObject.SetActive(false);
    }
}
