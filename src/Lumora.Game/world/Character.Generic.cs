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

    /// <summary>The duel's victory clip: the shown vehicle's set when riding, else the preset set.</summary>
    public void Victory() => PlayDuelEnd(true);

    /// <summary>The duel's defeat clip, from the same set as <see cref="Victory"/>.</summary>
    public void Loser() => PlayDuelEnd(false);

    /// <summary>The end of a duel, told by the duel's owner.</summary>
    public void DoDuelEmoticon(bool isWin)
    {
        if (isWin) Victory();
        else Loser();
    }

    private void PlayDuelEnd(bool won)
    {
        agent?.ResetPath();
        var set = RiddenVehicle()?.animationOverride ?? Database.Instance?.presetAnimations;
        GenericAnimation(won ? set?.Victory : set?.Loser);
    }

    /// <summary>The vehicle of the shown item in the vehicle slot, if any.</summary>
    private Vehicle? RiddenVehicle()
    {
        var shown = defaultItem?.equipItems.GetValueOrDefault(EquipmentType.Equipable);
        if (shown == null || !shown.TryGetValue(EquipableType.Vehicle, out var item) || item.equipment == null) return null;
        return Database.Instance?.equipments.Item(item.equipment.equipment_id)?.equipable?.Vehicle;
    }

    /// <summary>After <paramref name="p"/> seconds the fighter stands again, unless its state changed since (<paramref name="index"/>) or it died.</summary>
    public void FinishGeneric(float p, int index)
    {
        if (!IsAlive) return;
        StartRoutine(FinishLater(p, index));
    }

    private IEnumerator FinishLater(float p, int index)
    {
        yield return new WaitSecondsRealtime(p);
        if (IsAlive && AnimationIndex == index && character is { currentHealth: > 0 }) Idle();
    }
}
