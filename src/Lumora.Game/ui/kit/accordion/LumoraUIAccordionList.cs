/*
 * Fills one accordion entry with a title and a button per answer, and keeps the markers that show
 * what is selected. Each button leads to Answer, which moves the marker within this list and then
 * runs the answer's action. The entry's toggle instead marks this entry among its siblings and
 * clears the answer marker. Markers are found by child position, so reordering children in the
 * template breaks them.
 */
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// The content of one accordion entry: a title and answer buttons. An answer's child 0 is its caption,
/// whose child 0 is the answer's marker; the list's own marker is child 0 of its child 0.
/// </summary>
public class LumoraUIAccordionList : Component
{
    public ITemplate? answerGo;
    public Text? title;
    public Image? spriteSwap;
    public bool hasChild;
    public Sprite? offSprite;
    public Sprite? onSprite;
    /// <summary>
    /// Sibling index of the marked answer, or -1 for none. It counts all children of this object:
    /// an answer placed after one other child has index 1.
    /// </summary>
    public int currentSelectedAnswer = -1;

    /// <summary>
    /// Call once per entry: buttons and the toggle listener are added to those present, not swapped
    /// for them. A null action also leaves the toggle without the marker handling below.
    /// </summary>
    public void SetAnswers(string titleText, IReadOnlyDictionary<string, Action> answers, Action? action)
    {
        if (title != null) title.Value = titleText;
        if (answerGo != null)
        {
            foreach (var (caption, answer) in answers)
            {
                var o = answerGo.Instantiate(Transform);
                if (o.Transform.ChildCount > 0)
                {
                    var text = o.Transform.GetChild(0).SceneObject.GetComponent<Text>();
                    if (text != null) text.Value = caption;
                }
                var b = o.GetComponent<Button>() ?? o.AddComponent<Button>();
                b.OnClick.RemoveAllListeners();
                var go = o;
                var run = answer;
                b.OnClick.AddListener(() => Answer(go, run));
                o.SetActive(true);
            }
        }
        if (action == null) return;
        var toggle = GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(on =>
        {
            // Closing runs no action, yet still marks this entry and clears its answer marker.
            if (on) action();
            SetSelected(Transform.GetSiblingIndex());
            ResetCurrentSelected();
        });
    }

    public void IsSwap(Toggle toggle)
    {
        if (!hasChild || spriteSwap == null) return;
        spriteSwap.Sprite = toggle.IsOn ? onSprite : offSprite;
    }

    private void Answer(SceneObject answer, Action run)
    {
        // The old marker goes off first: when the same answer is pressed again both indices are
        // equal, and the marker must end up on.
        AnswerMarker(currentSelectedAnswer)?.SetActive(false);
        currentSelectedAnswer = answer.Transform.GetSiblingIndex();
        AnswerMarker(currentSelectedAnswer)?.SetActive(true);
        run();
    }

    public void ResetCurrentSelected()
    {
        AnswerMarker(currentSelectedAnswer)?.SetActive(false);
        currentSelectedAnswer = -1;
    }

    public void SetSelected(int index)
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        // An index that no sibling has, such as -1, turns off all the markers found.
        for (int i = 0; i < parent.ChildCount; i++) Marker(parent.GetChild(i))?.SetActive(i == index);
    }

    /// <summary>
    /// Gives null for -1 or an index past the last child, so callers need no range check.
    /// </summary>
    private SceneObject? AnswerMarker(int index) =>
        index >= 0 && index < Transform.ChildCount ? Marker(Transform.GetChild(index)) : null;

    private static SceneObject? Marker(Transform t) =>
        t.ChildCount > 0 && t.GetChild(0).ChildCount > 0 ? t.GetChild(0).GetChild(0).SceneObject : null;
}
