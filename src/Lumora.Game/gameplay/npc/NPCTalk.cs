using Lumora.Engine;
using UI;

namespace InGame;

/// <summary>Slides the NPC menu's talk navigation in and out and closes the menu after a choice.</summary>
public class NPCTalk : Component
{
    public SliderController? narrator;
    public SliderController? talkNav;
    public NPCManager? manager;

    private SceneObject? Panel => Transform.Parent?.SceneObject;

    protected override void OnEnable() => EndOfFrame(() => talkNav?.DoShow());

    /// <summary>Closes the menu after a service was chosen.</summary>
    public void OnOff()
    {
        if (Panel is not { ActiveSelf: true } panel) return;
        talkNav?.DoShow();
        EndOfFrame(() => panel.SetActive(false));
    }

    /// <summary>Closes the menu, and any store or locker it opened, when the player walks away.</summary>
    public void OffNPC()
    {
        if (Panel is not { ActiveSelf: true } panel) return;
        talkNav?.DoShow();
        EndOfFrame(() =>
        {
            manager?.Close();
            panel.SetActive(false);
        });
    }

    public void DoOff() => talkNav?.DoOff(() => EndOfFrame(() => Panel?.SetActive(false)));

    public void OnTalk() => talkNav?.DoShow();

    private void EndOfFrame(Action then)
    {
        if (IsActiveAndEnabled) StartRoutine(AtEnd(then));
        else then();
    }

    private static System.Collections.IEnumerator AtEnd(Action then)
    {
        yield return WaitEndOfFrame.Instance;
        then();
    }
}
