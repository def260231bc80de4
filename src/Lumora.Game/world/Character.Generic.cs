using System.Collections;
using Lumora.Engine;
using Lumora.Game;

namespace InGame;

/// <summary>One-off clips played in the Generic state: emotes, a duel's victory and defeat.</summary>
public partial class Character
{
    public const string GenericKey = "Generic";

    private int _genericCounter;

    /// <summary>Plays the clip once and returns to idle, unless another one-off clip or state came meanwhile.</summary>
    public void GenericAnimation(Lumora.Game.Animation? clip)
    {
        if (!IsAlive || !SceneObject.ActiveSelf) return;
        StartRoutine(PlayGeneric(clip));
    }

    /// <summary>
    /// How long a one-off clip holds the state: the loaded clip's own length, else the record's frame length
    /// (a record's frame length alone is one frame's time, which would cut an emote off at once).
    /// </summary>
    public static float GenericSeconds(Lumora.Game.Animation? clip) =>
        clip?.animationClip is Lumora.Engine.Animation.AnimationClip { Length: > 0f } loaded ? loaded.Length : clip?.frameLength ?? 0f;

    private IEnumerator PlayGeneric(Lumora.Game.Animation? clip)
    {
        if (clip != null) AnimationOverride(GenericKey, clip, GenderType.male);
        animationState = AnimationStates.Generic;
        int mine = ++_genericCounter;
        yield return new WaitSecondsRealtime(GenericSeconds(clip));
        if (_genericCounter != mine || animationState != AnimationStates.Generic) yield break;
        yield return null;
        if (_genericCounter == mine && animationState == AnimationStates.Generic) Idle();
    }
}
