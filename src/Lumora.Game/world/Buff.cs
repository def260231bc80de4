using System.Numerics;
using Lumora.Engine;
using Lumora.Game.Device;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// One running buff's presence in the world: a revive brings the fighter back, the buff's effect shows
/// above the fighter by the special-effects setting, and the local player's buff bar shows its icon.
/// All of it goes when the entry's time is up.
/// </summary>
public class Buff : Component
{
    /// <summary>A revived player comes back with this much health.</summary>
    public const ushort ReviveHealth = 10;

    private Character? _character;
    public BuffImage? buffed;
    public SceneObject? go;
    public CharacterBuff? characterBuff;
    private Action<GraphicsStyle>? _fxListener;
    private StaticItems? _fxSource;
    private bool _gone;

    public Character? character { get => _character; set => _character = value; }

    /// <summary>Destroyed or about to be: no longer the component of any entry.</summary>
    public bool IsGone => _gone || !IsAlive;

    public Buff SetCharacterSkill(CharacterBuff entry)
    {
        characterBuff = entry;
        character = GetComponent<Character>();
        var fighter = character;
        var record = entry?.buff;
        if (fighter == null || record == null) return this;

        if (record.buffType == Lumora.Game.BuffType.Revive && fighter.GetType() == typeof(MoveController)) Revive(fighter);

        var effect = record.buffEffect;
        if (effect != null)
        {
            go = effect.Instantiate(fighter.Transform);
            go.Transform.Position = fighter.Transform.Position + Vector3.UnitY;
            var s = fighter.Transform.LocalScale;
            go.Transform.LocalScale = new Vector3(Inverse(s.X), Inverse(s.Y), Inverse(s.Z));
            _fxSource = StaticItems.Instance;
            if (_fxSource != null)
            {
                _fxListener = OnToggleBuffEffect;
                _fxSource.OnSpecialFxToggle.AddListener(_fxListener);
            }
            OnToggleBuffEffect(Lumora.Game.Device.Settings.instance?.graphicsSettings?.specialFx ?? GraphicsStyle.All);
        }

        if (fighter.IsMyPlayer()) buffed = InGameController.Instance?.buffManager?.AddBuff(entry!);
        return this;
    }

    private static float Inverse(float v) => v == 0f ? 1f : 1f / v;

    /// <summary>
    /// A dead local player stands up with 10 health and its revive dialog closes. Another player's
    /// health is only known as a share, so a living one keeps it and a dead one gets 10.
    /// </summary>
    private static void Revive(Character fighter)
    {
        var record = fighter.character;
        if (record == null) return;
        if (record.currentHealth == 0)
        {
            record.current_health = ReviveHealth;
            if (fighter.IsMyPlayer()) StaticItems.Instance?.revivePanel?.Respawn();
        }
        fighter.Idle();
    }

    /// <summary>The server renewed the buff: the same effect, the icon restarts from the new expiry.</summary>
    public void Reset(CharacterBuff entry)
    {
        characterBuff = entry;
        if (buffed != null && buffed.IsAlive && !buffed.IsGone) buffed.ReInit(entry);
        // The own icon may have gone already in the last second before the old expiry.
        else if (character != null && character.IsMyPlayer()) buffed = InGameController.Instance?.buffManager?.AddBuff(entry);
    }

    protected override void Update()
    {
        var entry = characterBuff;
        if (entry == null || _gone) return;
        bool mine = character != null && character.IsMyPlayer();
        if (entry.TtlLeft(mine, (float)Scene.Clock.UnscaledTime) <= 0f) DestroyMe();
    }

    public void DestroyMe()
    {
        if (_gone) return;
        Clear();
        Destroy(this);
    }

    private void Clear()
    {
        _gone = true;
        if (buffed != null && buffed.IsAlive) Destroy(buffed.SceneObject);
        buffed = null;
        if (go != null && go.IsAlive) Destroy(go);
        go = null;
        if (_fxSource != null && _fxListener != null) _fxSource.OnSpecialFxToggle.RemoveListener(_fxListener);
        _fxSource = null;
    }

    // The fighter's object going takes the icon on the HUD with it.
    protected override void OnDestroy()
    {
        if (!_gone) Clear();
    }

    public void OnToggleBuffEffect(GraphicsStyle specialFx)
    {
        switch (specialFx)
        {
            case GraphicsStyle.All:
                ToggleEffect(true);
                break;
            case GraphicsStyle.OnlyMe:
                ToggleEffect(true);
                if (character == null || !character.IsMyPlayer()) ToggleEffect(false);
                break;
            default:
                ToggleEffect(false);
                break;
        }
    }

    /// <summary>Shows or hides every direct child of the effect.</summary>
    public void ToggleEffect(bool isDisable)
    {
        var effect = go;
        if (effect == null || !effect.IsAlive) return;
        var t = effect.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(isDisable);
    }
}
