/*
 * Runs a toast through four states in list order: the base state, slide, fade and stop. Update
 * ticks the current one and starts the next when it completes, while Show and Slide jump to an
 * early state from outside. The states must exist by then, so both call Build rather than rely on
 * Start having run.
 */
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>One toast: appears at <see cref="initialY"/>, slides one slot down, fades, stops.</summary>
public class FloatingError : Component
{
    public RectTransform? rectTransform;
    public CanvasGroup? fadedGroup;
    public Text? text;
    public float initialY;
    public int nextY = -60;
    public int destroyTime = 3;
    public int multiplier;

    private readonly List<FloatingState> _states = new(4);
    private int _index;
    private SlideDownState? _slide;
    private StopState? _stop;
    private bool _built;

    public int StateIndex => _index;
    public bool IsFading => _built && _index == 2;

    protected override void Start() => Build();

    private void Build()
    {
        if (_built) return;
        _built = true;
        rectTransform ??= (RectTransform)Transform;
        fadedGroup ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        // The states copy initialY, nextY and destroyTime here, so later changes to these fields
        // have no effect.
        _slide = new SlideDownState(initialY, nextY, rectTransform);
        _stop = new StopState(SceneObject, rectTransform, initialY, fadedGroup);
        _states.Add(new FloatingState());
        _states.Add(_slide);
        _states.Add(new FadingState(fadedGroup, destroyTime));
        _states.Add(_stop);
    }

    protected override void Update()
    {
        var s = _states[_index];
        s.Tick(Scene.Clock.DeltaTime);
        if (!s.IsComplete() || _index + 1 >= _states.Count) return;
        _index++;
        _states[_index].Start();
    }

    public void Show(string error)
    {
        Build();
        // Resets the place and alpha left by the last showing; it also hides the object, so
        // SetActive(true) has to follow.
        _stop!.Start();
        ChangeTo(0);
        SceneObject.SetActive(true);
        if (text != null) text.Value = error;
        multiplier = 1;
    }

    public void SlideDown() => Slide(null);

    public void SlideFaded() => Slide(() => SceneObject.SetActive(false));

    private void Slide(Action? arrived)
    {
        Build();
        ChangeTo(1);
        multiplier++;
        // Comes after ChangeTo, whose Start and End calls would clear the callback and reset the
        // target to the first slot.
        _slide!.Slide(multiplier, arrived);
    }

    private void ChangeTo(int i)
    {
        for (int k = 0; k <= i; k++)
        {
            _states[k].Start();
            _states[k].End();
        }
        _index = i;
    }
}
