/*
 * Holds the settings and the resulting move of one placement step. Callers fill it through the
 * chained setters, call Begin, then read GetMove. Do copies the settings to the sub-states and
 * links them through Next, which in this base class stores nothing, so a subclass that wants a
 * successor must override it.
 */
using System.Numerics;
using Lumora.Engine.UI;
using UI;

namespace SliderStates;

/// <summary>One step of a slide-in panel's placement; sub-states are chained and handed its settings.</summary>
public class SliderState
{
    protected SliderState[] states = Array.Empty<SliderState>();
    protected SliderLayoutEnum layout;
    protected SliderAlignmentEnum alignment;
    protected RectTransform? canvas;
    protected RectTransform? rectTransform;
    protected float showCoor;
    protected float hideCoor;
    protected bool onShow;
    protected bool doNext;
    protected Vector2 move;

    public SliderState SetLayout(SliderLayoutEnum value) { layout = value; return this; }
    public SliderState SetAlignment(SliderAlignmentEnum value) { alignment = value; return this; }
    public SliderState SetCanvas(RectTransform? value) { canvas = value; return this; }
    public SliderState SetRectTransform(RectTransform? value) { rectTransform = value; return this; }
    public SliderState SetOnShow(bool value) { onShow = value; return this; }
    public SliderState SetHideCoor(float value) { hideCoor = value; return this; }
    public SliderState SetShowCoor(float value) { showCoor = value; return this; }
    public SliderState SetDoNext(bool value) { doNext = value; return this; }
    public SliderState SetMove(Vector2 value) { move = value; return this; }
    public Vector2 GetMove() => move;

    public virtual SliderState States(SliderState[] value) { states = value; return this; }

    /// <summary>Chains the sub-states one after the other, hands them this state's settings, and chains this state to the first.</summary>
    public virtual void Do()
    {
        // Without sub-states there is nothing to link, so an existing successor stays as it is.
        if (states.Length == 0) return;
        for (int i = 0; i < states.Length; i++)
        {
            var s = states[i];
            if (i + 1 < states.Length) s.Next(states[i + 1]);
            // Neither move nor doNext is handed on, so a sub-state starts its own successor only
            // if SetDoNext was called on it directly.
            s.SetLayout(layout).SetAlignment(alignment).SetCanvas(canvas).SetRectTransform(rectTransform)
                .SetShowCoor(showCoor).SetHideCoor(hideCoor).SetOnShow(onShow);
        }
        Next(states[0]);
    }

    /// <summary>
    /// The null result means that no link was kept.
    /// </summary>
    public virtual SliderState? Next(SliderState state) => null;

    public virtual void Begin() { }
}
