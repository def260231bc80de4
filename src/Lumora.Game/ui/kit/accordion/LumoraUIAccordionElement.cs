/*
 * Opens and closes one accordion entry by changing its layout element's preferred height when its
 * toggle changes. Awake finds the toggle, the layout element and the accordion above, then
 * subscribes OnValueChanged, which sets the height at once or starts a tween that writes it
 * through SetHeight. An open entry ends at -1 in instant mode, leaving the height to its content,
 * and at a measured number in tween mode.
 */
using Lumora.Engine;
using Lumora.Engine.UI;
using UI.LumoraUI.Tweens;

namespace UI;

/// <summary>
/// One accordion entry: a toggle (on = open) on the same object whose layout element's preferred
/// height opens and closes, at once or over a tween.
/// </summary>
public class LumoraUIAccordionElement : Component
{
    public float m_MinHeight = 18f;
    public LumoraUIAccordion? m_Accordion;
    public RectTransform? m_RectTransform;
    public LayoutElement? m_LayoutElement;
    public readonly TweenRunner<LumoraUIFloatTween> m_FloatTweenRunner = new();
    public Toggle? toggle;

    public LumoraUIAccordionElement() { }

    protected override void Awake()
    {
        m_FloatTweenRunner.Init(this);
        toggle = GetComponent<Toggle>() ?? AddComponent<Toggle>();
        toggle.ColorTint = false;
        // Inactive parents are searched too, so an accordion still hidden at this point is found.
        // With none, the entry switches instantly.
        m_Accordion = Transform.Parent?.SceneObject.GetComponentInParent<LumoraUIAccordion>(includeInactive: true);
        m_RectTransform = Transform as RectTransform;
        m_LayoutElement = GetComponent<LayoutElement>();
        toggle.OnValueChanged.AddListener(OnValueChanged);
    }

    public void OnValueChanged(bool state)
    {
        if (m_LayoutElement == null) return;
        var transition = m_Accordion != null ? m_Accordion.transition : LumoraUIAccordion.Transition.Instant;
        if (transition == LumoraUIAccordion.Transition.Instant)
            m_LayoutElement.PreferredHeight = state ? -1f : m_MinHeight;
        else if (transition == LumoraUIAccordion.Transition.Tween)
        {
            // Opening starts from m_MinHeight, while closing starts from the current height: an
            // entry standing at 60 shrinks from 60.
            if (state) StartTween(m_MinHeight, GetExpandedHeight());
            else StartTween(m_RectTransform?.Rect.Height ?? m_MinHeight, m_MinHeight);
        }
    }

    public float GetExpandedHeight()
    {
        if (m_LayoutElement == null || m_RectTransform == null) return m_MinHeight;
        float kept = m_LayoutElement.PreferredHeight;
        // Lifts the fixed height so the rebuild measures the content itself; the old value is put
        // back afterwards, so measuring does not open the entry. Closed at 18 with content 120
        // high, it returns 120 and leaves 18.
        m_LayoutElement.PreferredHeight = -1f;
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_RectTransform);
        float h = LayoutUtility.GetPreferredHeight(m_RectTransform);
        m_LayoutElement.PreferredHeight = kept;
        return h;
    }

    protected void StartTween(float startFloat, float targetFloat)
    {
        float duration = m_Accordion != null ? m_Accordion.transitionDuration : LumoraUIAccordion.DefaultDuration;
        var info = new LumoraUIFloatTween { duration = duration, startFloat = startFloat, targetFloat = targetFloat, ignoreTimeScale = true };
        info.AddOnChangedCallback(SetHeight);
        m_FloatTweenRunner.StartTween(info);
    }

    protected void SetHeight(float height)
    {
        if (m_LayoutElement != null) m_LayoutElement.PreferredHeight = height;
    }
}
