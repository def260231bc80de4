using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// The narrator actor on the screen: its mood (exactly one of talking, angry, happy, smiling), the clip it
/// plays for it, and the side's text and buttons it speaks through.
/// </summary>
public class NarratorController : Component
{
    public const string Talking = "isTalking", Angry_ = "isAngry", Happy_ = "isHappy", Smiling = "isSmile";

    /// <summary>The clips each mood plays, by the model's clip names; a model without one keeps its pose.</summary>
    public static readonly (string Mood, string Clip)[] MoodClips =
    {
        (Talking, "idle"), (Angry_, "loser"), (Happy_, "victory"), (Smiling, "selectidle"),
    };

    public ClipPlayer? anim;
    public NarratorPanel? panel;
    public Text? messagePanel;
    public Button? skip, next, done;

    public bool isTalking, isAngry, isHappy, isSmile;

    /// <summary>The mood set now.</summary>
    public string Mood => isTalking ? Talking : isAngry ? Angry_ : isHappy ? Happy_ : isSmile ? Smiling : "";

    public void Bind(NarratorPanel side)
    {
        panel = side;
        messagePanel = side.messagePanel;
        skip = side.skip;
        next = side.next;
        done = side.done;
        foreach (var b in new[] { skip, next, done })
            if (b != null) b.Interactable = true;
    }

    public void Say(string text)
    {
        if (messagePanel != null) messagePanel.Value = text;
    }

    public void Talk() => SetMood(Talking);
    public void Angry() => SetMood(Angry_);
    public void Happy() => SetMood(Happy_);
    public void Smile() => SetMood(Smiling);
    public void Next() => Talk();

    private void SetMood(string mood)
    {
        isTalking = mood == Talking;
        isAngry = mood == Angry_;
        isHappy = mood == Happy_;
        isSmile = mood == Smiling;
        if (anim == null) return;
        foreach (var (m, clip) in MoodClips)
            if (m == mood && anim.HasClip(clip)) { anim.CrossFade(clip, 0.2f); return; }
    }
}
