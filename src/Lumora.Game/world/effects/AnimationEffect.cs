using System.Collections;
using Lumora.Engine;

namespace AssetBundler;

/// <summary>The timed effect events of one clip: sounds, effect copies and launched objects, in playing order.</summary>
public sealed class AnimationEffect : LumoraStateMachine.IAnimationEffect
{
    public List<AnimationEffectEvent> animationEvents = new();

    /// <summary>
    /// Starts the events on an active fighter, their times scaled by the clip's speed
    /// <paramref name="multiplier"/>. A later start with another <paramref name="version"/> stops this one.
    /// </summary>
    public Routine? Play(InGame.Character character, float multiplier, int version)
    {
        if (character == null || !character.IsAlive || !character.SceneObject.ActiveInHierarchy) return null;
        character.animationEffectVersion = version;
        return character.StartRoutine(Playing(character, multiplier, version));
    }

    void LumoraStateMachine.IAnimationEffect.Play(InGame.Character character, float multiplier, int version) => Play(character, multiplier, version);

    // The animation component's clip version when there is one; else the last start seen here.
    private static int Current(InGame.Character c) => c.defaultAnimation?.Controller != null ? c.defaultAnimation.Version : c.animationEffectVersion;

    private IEnumerator Playing(InGame.Character character, float multiplier, int version)
    {
        // A zero or negative speed would never reach the next event: such clips play their events at speed 1.
        float m = multiplier > 0f && float.IsFinite(multiplier) ? multiplier : 1f;
        float prev = 0f;
        var events = animationEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e == null) continue;
            float wait = (e.time - prev) / m;
            if (wait > 0f) yield return new WaitSecondsRealtime(wait);
            if (!character.IsAlive || Current(character) != version) yield break;
            e.Play(character);
            prev = e.time;
        }
    }
}
