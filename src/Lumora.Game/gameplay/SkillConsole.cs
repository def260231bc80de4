/*
 * Runs one skill button from press to cast. Press checks the skill, claims the aim by storing the
 * skill in skillClicked and opens the area; Drag steers it; Release checks again, takes the
 * collected targets, frees the claim and then starts the cooldown, the animation and the cast. The
 * claim lives on the aim, so buttons that share an aim cannot hold two skills at once. Update
 * counts the cooldown down from the clock and redraws it.
 */
using System.Numerics;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using UI;

namespace InGame;

/// <summary>
/// One hot-bar skill button: press to check the skill and show its aim, drag to aim, release to cast.
/// It shows the skill's icon and the part of its cooldown still to run.
/// </summary>
public class SkillConsole : CombatWheel
{
    public const string RidingRefusal = "Unable to cast skill while riding a vehicle.";
    public const string NoWeapon = "Cannot use skill, no weapon equiped.";
    public const string WrongWeapon = "Cannot use skill, You need to equip. (";
    public const string Cooldown = "Skill cooldown.";
    public const string NoMana = "Not enough mana.";
    public const string Silenced = "Silenced.";
    public const string NoTarget = "No enemy target.";
    /// <summary>Seconds between two redraws of the cooldown.</summary>
    public const float CooldownStep = 0.1f;

    public CharacterSkill? characterSkill;
    public Image? highlight;
    public Image? cooldownImage;
    public Image? skillImage;
    /// <summary>The skill's name, for a skill whose icon is missing.</summary>
    public Text? label;
    /// <summary>The hot-bar slot of this button.</summary>
    public int index;
    /// <summary>
    /// Time since the last redraw. It keeps growing while no cooldown runs, so a new cooldown is
    /// normally drawn on the next Update.
    /// </summary>
    private float _deltaTime;
    /// <summary>
    /// The moment the cooldown ends, not when it began: a cooldown of 8 seconds started at 100
    /// stores 108.
    /// </summary>
    private float _startTime;

    /// <summary>
    /// Without an aim this reads null and drops writes, so a press can then not become a cast:
    /// IsAvailable(skill) stays false.
    /// </summary>
    public Skill? skillClicked
    {
        get => Aim?.skillClicked;
        set { if (Aim is { } a) a.skillClicked = value; }
    }

    public bool isAttack => Aim?.isAttack ?? false;

    /// <summary>Seconds of the cooldown left, also while the button's page is hidden (its own count then waits).</summary>
    public float Remaining => MathF.Max(_startTime - Now, 0f);

    public bool IsAvailable() => skillClicked == null && !isAttack;

    /// <summary>
    /// True while this very skill holds the claim, which is what Drag and Release need; the
    /// overload without a parameter asks whether nobody holds it.
    /// </summary>
    public bool IsAvailable(Skill? skill) => skill != null && ReferenceEquals(skillClicked, skill) && !isAttack;

    /// <summary>Puts a skill on the button; a cooldown that was running goes on.</summary>
    public void SetConsole(CharacterSkill skill)
    {
        ResetConsole();
        skill.index = index;
        characterSkill = skill;
        // Turns the seconds left, kept on the skill, into an end time on this button's clock.
        _startTime = Now + skill.cooltime;
        if (skillImage != null)
        {
            skillImage.Sprite = skill.skill?.thumbnail;
            // Without a picture the name shows instead of a blank square.
            skillImage.Color = skillImage.Sprite != null ? Color.White : new Color(0f, 0f, 0f, 0f);
        }
        if (label != null) label.Value = skill.skill?.name ?? "";
        BindWheel();
    }

    public void ResetConsole()
    {
        characterSkill = null;
        if (skillImage != null)
        {
            skillImage.Sprite = null;
            skillImage.Color = new Color(0f, 0f, 0f, 0f);
        }
        if (label != null) label.Value = "";
        if (cooldownImage != null) cooldownImage.FillAmount = 0f;
        movementWheel?.Reset();
    }

    /// <summary>True when the skill may NOT be used now; the reason goes to the chat only when asked.</summary>
    public bool skillValidate(CharacterSkill current, bool systemChat)
    {
        // The checks run in order and the first failure decides. Missing data, a running attack
        // animation and zero health refuse without a message even when one is asked for.
        var player = Mc;
        var model = player?.Character;
        var record = current.skill;
        var level = current.skillLevel;
        if (player == null || model == null || record == null || level == null) return true;
        if (player.attackAnimFinish != AttackState.None) return true;
        var weapon = Worn(model, EquipableType.Weapon);
        if (weapon == null) return Refuse(NoWeapon, systemChat);
        // An empty list of types accepts any weapon, though one must still be worn. A worn item
        // without weapon data is looked up as -1.
        if (record.weaponTypeIds is { Count: > 0 } types && !types.Contains(weapon.equipable.equipableWeapon?.weaponTypeId ?? -1))
            return Refuse(WrongWeapon + record.weaponNames + ")", systemChat);
        // Reads the stored cooltime, which Update refreshes in steps, so a refusal can outlast the
        // real end by about one step.
        if (current.cooltime > 0f) return Refuse(Cooldown, systemChat);
        if (model.currentHealth == 0) return true;
        // Mana equal to the cost is enough: 30 against a cost of 30 passes, 29 is refused.
        if (model.current_mp - level.mpCost < 0) return Refuse(NoMana, systemChat);
        return false;
    }

    private static bool Refuse(string line, bool systemChat)
    {
        if (systemChat) InGameController.SystemError(line);
        return true;
    }

    public override void Press()
    {
        ShowHighlight(true);
        var skill = characterSkill;
        // Press alone asks for chat messages; Drag and Release repeat the check silently, so one
        // refusal is not reported again during the gesture.
        if (skill == null || skillValidate(skill, true) || !IsAvailable()) return;
        if (IsRiding(Mc?.Character))
        {
            InGameController.SystemError(RidingRefusal);
            return;
        }
        var record = skill.skill;
        skillClicked = record;
        // A skill on oneself claims the aim but shows no area, since Release adds the player
        // itself.
        if (record != null && record.targetType != TargetType.Self) Aim?.InitUI(skill);
    }

    public override void Drag(Vector2 v)
    {
        var skill = characterSkill;
        if (skill == null || skillValidate(skill, false) || !IsAvailable(skill.skill) || IsRiding(Mc?.Character)) return;
        ShowCancel(true);
        // The record cannot be null here, because skillValidate refuses a skill without one.
        if (skill.skill!.targetType == TargetType.Self) return;
        ShowKnob(true);
        Aim?.UpdateUI(AimDirection(v, CameraTransform()));
    }

    public override void Release(bool cancelled)
    {
        ShowHighlight(false);
        var skill = characterSkill;
        var record = skill?.skill;
        var player = Mc;
        if (skill == null || record == null || player == null || skillValidate(skill, false) || !IsAvailable(record) || IsRiding(player.Character))
        {
            // The skill may have become unusable while held. If this button still has the claim,
            // UIEnded closes the aim and frees it; otherwise the aim belongs to another skill and
            // is left alone.
            if (record != null && IsAvailable(record)) UIEnded();
            return;
        }
        var targets = new List<Character>();
        if (record.targetType == TargetType.Self)
        {
            ShowCancel(false);
            targets.Add(player);
        }
        else
        {
            ShowCancel(false);
            ShowKnob(false);
            // Runs for a cancelled release too, because EndUI is also what hides the aim and
            // removes the markers.
            var collected = Aim?.EndUI();
            if (collected != null)
                foreach (var c in collected)
                    if (c != null && c.IsAlive) targets.Add(c);
        }
        // Freed before the exits below, so a cancelled or refused cast does not leave the aim
        // claimed.
        skillClicked = null;
        if (cancelled || AttackSpeedIsZero(player)) return;
        var model = player.Character!;
        if ((model.playerStatus & PlayerStatus.Silenced) != 0)
        {
            InGameController.SystemError(Silenced);
            return;
        }
        // Checked before the cooldown starts, so a release on nobody costs nothing. Null entries
        // and fighters gone since the last test were dropped above.
        if (targets.Count == 0)
        {
            InGameController.SystemError(NoTarget);
            return;
        }
        // A skill released on targets ends a capture's show at the terminal.
        Lumora.Game.UsbManager.Instance?.Stop();
        float cooldown = skill.skillLevel!.cooldown;
        // Both values are set together: cooltime makes skillValidate refuse and Update run, while
        // _startTime decides when it ends.
        skill.cooltime = cooldown;
        _startTime = Now + cooldown;
        // Until this returns to None, skillValidate refuses any further skill.
        player.attackAnimFinish = AttackState.Skill;
        player.AnimationOverride("Skill", record.animation, model.gender_id == 0 ? GenderType.male : GenderType.female);
        player.Skill(record.id, targets);
        InGameController.Instance?.SaveSkills();
    }

    /// <summary>
    /// Ends the gesture without a cast. The collected targets are discarded, and the aim is touched
    /// only if this button's skill holds the claim.
    /// </summary>
    public override void UIEnded()
    {
        ShowCancel(false);
        ShowKnob(false);
        ShowHighlight(false);
        if (characterSkill?.skill is { } record && ReferenceEquals(skillClicked, record))
        {
            Aim?.EndUI();
            skillClicked = null;
        }
    }

    private void ShowHighlight(bool on)
    {
        if (highlight != null && highlight.SceneObject.ActiveSelf != on) highlight.SceneObject.SetActive(on);
    }

    protected override void Update()
    {
        _deltaTime += StaticItems.deltaTime;
        if (_deltaTime < CooldownStep) return;
        var skill = characterSkill;
        // _deltaTime is not reset on this path, nor is anything drawn; the last redraw has already
        // set the fill to 0.
        if (skill == null || skill.cooltime <= 0f) return;
        float remaining = MathF.Max(_startTime - Now, 0f);
        skill.cooltime = remaining;
        float full = skill.skillLevel?.cooldown ?? 0f;
        // The fill is the share still to run: 2 of 8 seconds gives 0.25. A missing or zero full
        // cooldown gives 0 and avoids the division.
        if (cooldownImage != null) cooldownImage.FillAmount = remaining > 0f && full > 0f ? remaining / full : 0f;
        _deltaTime = 0f;
    }
}
