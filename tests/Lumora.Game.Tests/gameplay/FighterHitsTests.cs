/*
 * Checks what fighters show when blows land, by calling ApplyDamage, ShowHit, SkillHit and the
 * duel and plate code directly instead of playing out an attack. Each test starts from its own
 * CombatWorld, places fighters at round coordinates and reads the result from the scene. Shots are
 * followed in two ways: Flying lists the projectiles still in the scene, and _impacts collects the
 * impact objects that the template from Shot creates. Delays are passed by moving the world's
 * clock and then stepping a few frames.
 */
using System.Numerics;
using AssetBundler;
using InGame;
using Lumora.Engine;
using Model;
using Xunit;
using GameProjectile = InGame.Projectile;
using ProjectionType = AssetBundler.ProjectionType;
using Character = InGame.Character;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>What a fighter shows of its blows: shots that fly and land, heals on skill hits, who a skill may hit, duel clips and monster plates.</summary>
public sealed class FighterHitsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each row of a theory, so duel
    /// settings and fighters do not carry over.
    /// </summary>
    private readonly CombatWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Filled when a template's effect is created and never emptied, so its count is the total of
    /// impacts in the test, including those that may have gone from the scene since.
    /// </summary>
    private readonly List<SceneObject> _impacts = new();

    /// <summary>A projectile template as bundles carry it: a model of its own, its offset, its kind and its impact.</summary>
    private EffectTemplate Shot(ProjectionType type, Vector3 offset) => new()
    {
        name = "Shot",
        duration = 5f,
        projectile = new EffectTemplate.ProjectileSpec
        {
            position = offset,
            projectionType = type,
            effect = new World.Animation.FighterStage.Given(new Template(parent =>
            {
                var o = new SceneObject(_w.Scene, "Impact", parent);
                _impacts.Add(o);
                return o;
            })),
        },
    };

    /// <summary>
    /// A shot that has landed is no longer found, so an empty list after some frames means that the
    /// shots have arrived.
    /// </summary>
    private List<GameProjectile> Flying() => _w.Scene.FindObjectsOfType<GameProjectile>();

    [Fact]
    public void A_skills_shot_starts_by_its_kind_and_lands_on_its_target_with_its_impact_there_at_launch_and_landing()
    {
        var me = _w.Me();
        var mob = _w.Monster(-1, new Vector3(0f, 0f, 6f));

        // The target kind adds the offset to the target's place: (0, 0, 6) plus (0, 3, 0) gives
        // the start (0, 3, 6), right above the monster.
        me.ApplyDamage(mob, Shot(ProjectionType.target, new Vector3(0f, 3f, 0f)));
        var fromAbove = Assert.Single(Flying());
        Assert.Equal(new Vector3(0f, 3f, 6f), fromAbove.Transform.Position);
        // The impact shows on the fighter hit as the shot leaves.
        Assert.Equal(new Vector3(0f, 0f, 6f), Assert.Single(_impacts).Transform.Position);

        // The self kind adds the offset to the attacker's place instead: the origin plus (0, 1,
        // 0). The first shot is still in the air, so it has to be left out to find this one.
        me.ApplyDamage(mob, Shot(ProjectionType.self, new Vector3(0f, 1f, 0f)));
        var fromHand = Flying().Single(p => p != fromAbove);
        Assert.Equal(new Vector3(0f, 1f, 0f), fromHand.Transform.Position);
        Assert.Same(me, fromHand.character);
        Assert.Same(mob, fromHand.endMarker);

        _w.Step(40);
        Assert.Empty(Flying());
        // Two shots with one impact at launch and one at landing make four. All lie at the
        // monster's z of 6, compared to three decimals.
        Assert.Equal(4, _impacts.Count);
        Assert.All(_impacts, i => Assert.Equal(6f, i.Transform.Position.Z, 3));
    }

    [Fact]
    public void An_attacks_hit_with_a_projectile_flies_from_the_attacker_and_a_delayed_skill_shot_waits()
    {
        var me = _w.Me();
        var mob = _w.Monster(-1, new Vector3(4f, 0f, 0f));
        var hits = new List<Character>();
        // Notes the fighter at the moment the hit is shown, which lets the test tell that moment
        // from the shot's landing.
        me.HitShown += (t, _, _) => hits.Add(t);

        me.ShowHit(mob, null, Shot(ProjectionType.self, new Vector3(0f, 1.2f, 0.4f)));
        var shot = Assert.Single(Flying());
        Assert.Equal(new Vector3(0f, 1.2f, 0.4f), shot.Transform.Position);
        // The hit is already reported although the shot has only just left and no frame has run.
        Assert.Equal([mob], hits);
        _w.Step(30);
        Assert.Empty(Flying());

        // Ten frames do not use up the delay of 0.5, so nothing flies yet. Moving the clock by 0.5
        // makes the shot due, and the three frames after it launch the shot without giving it time
        // to land.
        me.ApplyDamage(0.5f, mob, Shot(ProjectionType.self, Vector3.Zero));
        _w.Step(10);
        Assert.Empty(Flying());
        _w.Time.Advance(0.5);
        _w.Step(3);
        Assert.Single(Flying());
    }

    [Fact]
    public void A_heal_or_revive_skill_lands_its_buff_on_each_fighter_hit_and_a_damage_skill_without_a_shot_only_shows_the_hit()
    {
        var me = _w.Me();
        var mate = _w.Other(5, new Vector3(2f, 0f, 0f));
        var heal = _w.SkillRecord(CombatWorld.Heal);
        var rise = _w.SkillRecord(CombatWorld.Rise);
        var fire = _w.SkillRecord(CombatWorld.Fire);

        me.SkillHit(heal, mate);
        // SkillHit does not look at whom the skill may aim at: Rise is recorded for others, yet
        // its buff lands on the caster passed in here.
        me.SkillHit(rise, me);
        me.SkillHit(fire, mate);

        // The mate was also hit by Fire, a damage skill with buff_id 0, and still carries only the
        // buff of Heal.
        Assert.Equal([heal.buff_id], mate.character!.buffs.Select(b => (short)b.buffId));
        Assert.Equal([rise.buff_id], me.character!.buffs.Select(b => (short)b.buffId));
        Assert.Empty(Flying());
    }

    /// <summary>
    /// The ids are -1 monster, 1 player, 5 bystander, 6 duel enemy, 7 own side, 8 ranked enemy and
    /// 9 own side but eliminated. In the second row 5 falls out as no dueller and 9 as eliminated;
    /// in the third only 7 falls out.
    /// </summary>
    [Theory]
    // No duel: every fighter hit.
    [InlineData(false, false, "-1 1 5 6 7 8 9")]
    // In a duel: besides monsters, the player and the ranked-duel enemy, only duellers still in it.
    [InlineData(true, false, "-1 1 6 7 8")]
    // Out of the duel: all but a member of its own side still in it.
    [InlineData(true, true, "-1 1 5 6 8 9")]
    public void A_skills_hit_list_keeps_only_the_fighters_the_player_may_see_hit(bool duel, bool eliminated, string kept)
    {
        var me = _w.Me();
        var mob = _w.Monster(-1, new Vector3(1f, 0f, 0f));
        var bystander = _w.Other(5, new Vector3(2f, 0f, 0f));
        var enemy = _w.Other(6, new Vector3(3f, 0f, 0f));
        var side = _w.Other(7, new Vector3(4f, 0f, 0f));
        var ranked = _w.Other(8, new Vector3(5f, 0f, 0f));
        var gone = _w.Other(9, new Vector3(6f, 0f, 0f));
        // Set in every row, yet it makes a difference only in the second, where 8 is kept without
        // being listed among the duellers.
        _w.Hub.rankedEnemyId = 8;
        if (duel)
        {
            // The value tells the sides apart: true is an enemy, false a member of the player's
            // own side. Fighters 5 and 8 are left out of the duel.
            _w.Hub.duelEnemies[6] = true;
            _w.Hub.duelEnemies[7] = false;
            _w.Hub.duelEnemies[9] = false;
            _w.Hub.duelEliminated.Add(9);
            if (eliminated) _w.Hub.duelEliminated.Add(1);
        }

        // FilterCollider gets only the list and takes the duel's state from the hub. The null
        // entry must be dropped without an error, and the rest must keep their order, since the
        // ids are compared as one string.
        var result = Character.FilterCollider(new List<Character?> { mob, null, me, bystander, enemy, side, ranked, gone });

        Assert.Equal(kept, string.Join(" ", result.Select(c => c.multiplayerId)));
    }

    [Fact]
    public void A_duels_end_plays_the_victory_or_defeat_clip_and_a_one_off_clip_ends_unless_something_came_after()
    {
        var win = World.Animation.FighterStage.Record("win", 0.5f);
        var lose = World.Animation.FighterStage.Record("lose", 0.5f);
        _w.Db.animations.Add(new Animation { id = 50, name = "win", frameLength = 0.5f, danimationClip = win.danimationClip });
        _w.Db.animations.Add(new Animation { id = 51, name = "lose", frameLength = 0.5f, danimationClip = lose.danimationClip });
        // Links the two clips to the duel's outcome: 50 plays on a victory and 51 on a defeat.
        _w.Db.presetAnimations = new CharacterAnimationDescription { Victory_id = 50, Loser_id = 51 };
        var me = _w.Me();

        me.DoDuelEmoticon(true);
        Assert.Equal(AnimationStates.Generic, me.animationState);
        // 0.6 is just past the clip's length of 0.5, so the one-off clip is over and the fighter
        // goes back to Idle.
        _w.Time.Advance(0.6);
        _w.Step(3);
        Assert.Equal(AnimationStates.Idle, me.animationState);

        me.DoDuelEmoticon(false);
        // Remembers which animation is playing now; a wait compares this number with the current
        // one when its time is up.
        int index = me.AnimationIndex;
        me.FinishGeneric(0.2f, index);
        // Makes the first wait out of date, as the index has moved on. The second wait gets the
        // new index, so it is the one allowed to end the walk.
        me.animationState = AnimationStates.Walk;
        me.FinishGeneric(0.2f, me.AnimationIndex);
        _w.Time.Advance(0.3);
        _w.Step(3);
        // The first wait saw a change and left the fighter alone; the second stood it.
        Assert.Equal(AnimationStates.Idle, me.animationState);
        // Two changes came after index was read: to Walk, and back to Idle.
        Assert.Equal(index + 2, me.AnimationIndex);
    }

    [Fact]
    public void A_monsters_plate_turns_red_with_its_relation_and_shows_its_health_strip_after_a_hit()
    {
        var canvas = new SceneObject(_w.Scene, "Canvas", null, ui: true).AddComponent<Lumora.Engine.UI.Canvas>();
        var root = Lumora.Game.Scenes.Theme.Stretched(canvas.Transform, "Plates");
        var manager = root.AddComponent<MobCanvasManager>();
        manager.characterCanvas = Lumora.Game.Scenes.Theme.MobPlateTemplate();
        // Stands in for a camera: ten pixels to a unit, y turned downwards and a fixed depth of 5.
        // The monster at (1, 0, 0) appears at (410, 300).
        manager.worldToScreen = p => new Vector3(p.X * 10f + 400f, 300f - p.Y * 10f, 5f);
        var spawner = root.AddComponent<PlateSpawner>();
        spawner.mobs = manager;
        _w.Hub.showHealth = spawner.ShowHealth;
        var me = _w.Me();
        me.Character!.level = 1;
        var mob = _w.Monster(-1, new Vector3(1f, 0f, 0f));
        mob.character!.level = 3;
        // After these frames the plate exists but still has its neutral colour, although the
        // monster is two levels above the player.
        _w.Step(2);
        var plate = Assert.Single(manager.canvasList);
        Assert.Equal(Lumora.Game.Scenes.Theme.Lit, plate.charName!.Color);

        // The relation is not yet worked out after the first two frames; once the clock has moved
        // by 0.3 the monster counts as an enemy and the plate follows.
        _w.Time.Advance(0.3);
        _w.Step(3);
        Assert.Equal(ClientState.Enemy, mob.clientState);
        Assert.Equal(Lumora.Game.Scenes.Theme.Foe, plate.charName.Color);

        // The strip is shown and hidden through the parent of the health element, so that object's
        // own flag is checked.
        Assert.False(plate.health!.Transform.Parent!.SceneObject.ActiveSelf);
        _w.Hub.showHealth!(mob);
        _w.Step();
        Assert.True(plate.health.Transform.Parent!.SceneObject.ActiveSelf);

        // A player far above it sees it as an easy foe: white again.
        me.Character.level = 30;
        // The new level shows only after the same wait as before, when the relation is worked out
        // again: level 30 against 3.
        _w.Time.Advance(0.3);
        _w.Step(3);
        Assert.Equal(Lumora.Game.Scenes.Theme.Lit, plate.charName.Color);
    }
}
