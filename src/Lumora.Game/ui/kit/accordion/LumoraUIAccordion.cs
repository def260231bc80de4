/*
 * Holds the transition kind and duration for the accordion entries beneath it. Entries read both
 * when they are toggled, so a change applies from the next toggle on.
 */
using Lumora.Engine;

namespace UI;

/// <summary>The root of an accordion: how its entries change height.</summary>
public class LumoraUIAccordion : Component
{
    public enum Transition { Instant = 0, Tween = 1 }

    public const float DefaultDuration = 0.3f;

    public Transition m_Transition = Transition.Instant;
    public float m_TransitionDuration = DefaultDuration;

    public Transition transition { get => m_Transition; set => m_Transition = value; }
    public float transitionDuration { get => m_TransitionDuration; set => m_TransitionDuration = value; }
}
