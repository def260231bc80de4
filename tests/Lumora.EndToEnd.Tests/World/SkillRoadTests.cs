using System.Numerics;
using InGame;
using Lumora.Game;
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.Preferences;
using Lumora.Engine.UI;
using Lumora.LocalServer.World;
using Model;
using Multiplayer;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>
/// Skills against the stand-in: a scroll teaches Strike, the book raises it a level (13), the mouse drags
/// it onto the bar, a cast hurts a monster, and after logging out and in the bar and its cooldown are back.
/// </summary>
public sealed class SkillRoadTests : IDisposable
{
    private const short Strike = SampleSkills.Strike, ScrollOfStrike = 16;
    // A long cooldown on the client's record, so that it still runs after the second login.
    private const float LongCooldown = 120f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumora-skills-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private static int Sent(WorldHarness h, byte id) { lock (h.Session.Received) return h.Session.Received.Count(m => m == id); }

    private static Vector2 Centre(SceneObject o)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)o.Transform).GetWorldCorners(c);
        return RectTransformUtility.WorldToScreenPoint(o.Scene, (c[0] + c[2]) / 2f);
    }

    /// <summary>Presses the left button over <paramref name="from"/>, moves in steps to <paramref name="to"/> and lets go.</summary>
    private static void Drag(WorldHarness h, Vector2 from, Vector2 to)
    {
        var script = new ScriptedInput().MoveTo(from).Press(from);
        for (int i = 1; i <= 8; i++) script.MoveTo(Vector2.Lerp(from, to, i / 8f));
        script.Release(to).Idle();
        h.Host.Script = script;
        Assert.True(h.Pump(() => script.Pending == 0, 5), "the drag did not play");
        h.Host.Script = null;
    }

    private static void LongerCooldown()
    {
        foreach (var level in Database.Instance!.skills.Item(Strike)!.skillLevels) level.cooldown = LongCooldown;
    }

    [Fact]
    public void A_scroll_teaches_strike_the_book_raises_it_the_mouse_puts_it_on_the_bar_it_hurts_and_the_bar_survives_a_new_login()
    {
        var database = Path.Combine(_dir, "local.db");
        IPreferenceStore device;
        int characterId, slot = 3;
        using (var h = new WorldHarness(databasePath: database) { StartAt = new Vector3(30f, 0f, 0f) })
        {
            // The item answers (27 among them) reach the hub through the equipment listener.
            h.Client.listeners!.AddComponent<EquipmentListener>();
            var account = h.Stack.Accounts.Login(2, "player-one", null, null);
            characterId = (int)h.Stack.Accounts.CreateCharacter(account.Uuid, new JObject { ["name"] = "Aldo", ["hero_id"] = 1, ["gender_id"] = 0, ["school_id"] = 1, ["hairStyleId"] = 1, ["faceId"] = 1 })["id"]!;
            h.Stack.Accounts.SavePlace(characterId, 1, h.StartAt);
            WorldServer.WorldStackFixture.SetExperience(h.Stack, characterId, Model.Character.MaxExp(4));
            var scroll = h.Stack.Accounts.Items.Give(characterId, ScrollOfStrike)!;
            h.EnterWorld();
            device = h.Host.Scene.Preferences();
            LongerCooldown();
            var world = h.Stack.Game.World!;
            world.RoamersStill = true;
            var model = h.Player!.Character!;
            // Level 5, its first skills at their first level take none: 5 points free; mana as the stand-in holds it.
            Assert.Equal(5, model.level);
            Assert.Equal(world.Condition(characterId)!.Value.Mana, model.current_mp);
            Assert.True(model.current_mp > 0);
            Assert.Equal(5, world.SkillPointsOf(characterId));
            Assert.Contains(model.equipments, e => e.id == scroll.Id);

            // The backpack's "learn": a use of the scroll (27), confirmed by the server.
            int learned = 0;
            h.World.skillListManager!.skillLearned += _ => learned++;
            h.Client.Send(MessageTypes.use, new ShortIntMessage(scroll.EquipmentId, scroll.Id), true);
            Assert.True(h.Pump(() => model.skills.Any(s => s.skill_id == Strike)), "the scroll taught nothing: " + string.Join("; ", world.Refusals) + " used " + Sent(h, MessageTypes.use));
            var strike = model.skills.Single(s => s.skill_id == Strike);
            Assert.Equal(1, learned);
            Assert.Equal((0, true, 2), (strike.level, strike.isEquiped, strike.index));
            Assert.DoesNotContain(model.equipments, e => e.id == scroll.Id);
            Assert.Contains(world.SkillsOf(characterId), s => s == (Strike, (byte)0));
            Assert.Equal(5, world.SkillPointsOf(characterId));
            Assert.Equal(5, model.skillPoints);

            // The book: its details of Strike offer the next level; the button asks for it.
            var book = h.World.skillListManager;
            book.SceneObject.SetActive(true);
            h.Frames(2);
            // The book's first opening starts its tutorial, whose veil holds the pointer: skipped, as a player would.
            var narrator = h.World.narratorManager;
            Assert.True(narrator is { isOnGoing: true }, "the book's tutorial did not start");
            for (int i = 0; i < 10 && narrator.isOnGoing; i++)
            {
                narrator.OnSkip();
                narrator.OnDone();
                h.Frames(2);
            }
            Assert.False(narrator.isOnGoing);
            var entry = book.Entry(Strike)!;
            entry.inventoryDrag!.OnPointerClick(null!);
            var levelUp = book.details!.levelUp!;
            Assert.True(levelUp.SceneObject.ActiveSelf, "no level-up button");
            levelUp.OnClick.Invoke();
            Assert.True(h.Pump(() => strike.level == 1), "the level did not come back");
            Assert.Equal(1, Sent(h, MessageTypes.levelskill));
            Assert.Equal(4, world.SkillPointsOf(characterId));
            Assert.Equal(4, model.skillPoints);
            Assert.Equal("Lvl. 2", entry.level!.Value);

            // The mouse: from the book's entry (on the General tab: Strike rests on no stat) onto the bar's fourth button.
            book.skillHeader!.ChangeTab((int)SkillStats.Etc);
            h.Frames(2);
            Assert.True(h.Pump(() => h.World.skillManager!.ShownPage == 0, 2));
            var button = h.World.skillConsoles[slot];
            Drag(h, Centre(entry.SceneObject), Centre(button.SceneObject));
            Assert.Same(strike, button.characterSkill);
            Assert.Null(h.World.skillConsoles[2].characterSkill);
            Assert.Equal((true, slot), (strike.isEquiped, strike.index));
            book.SceneObject.SetActive(false);

            // A monster beside the player, struck by the skill: a hit on the wire and its health down.
            var player = h.Player!;
            var mobId = world.Snapshot().Where(f => f.MapId == 1 && f.Kind == FighterKind.Mob).OrderBy(f => world.Condition(f.Id)!.Value.Health).First().Id;
            var at = player.Transform.Position + new Vector3(0.8f, 0f, 0.6f);
            Assert.True(world.Warp(mobId, at));
            Assert.True(h.Pump(() => h.Client.mobs.TryGetValue(mobId, out var m) && Vector3.Distance(m.Transform.Position, at) < 0.05f, 15), "the monster did not come");
            int before = world.Condition(mobId)!.Value.Health;
            int misses = 0;
            var shownMiss = h.World.showMiss;
            h.World.showMiss = p => { misses++; shownMiss?.Invoke(p); };
            bool hurt = false;
            // A blow may miss (one in ten or so): after the stand-in's cooldown, the client's is cleared and it is cast again.
            for (int attempt = 0; attempt < 5 && !hurt; attempt++)
            {
                if (attempt > 0)
                {
                    Assert.True(h.Pump(() => h.Player!.attackAnimFinish == AttackState.None, 10), "the skill clip did not end");
                    Assert.True(h.Pump(() => world.CooldownLeft(characterId, Strike) <= 0, 10), "the stand-in's cooldown did not end");
                    strike.cooltime = 0f;
                    button.SetConsole(strike);
                }
                int sent = Sent(h, MessageTypes.skill), missed = misses;
                button.Press();
                button.Release(false);
                Assert.True(h.Pump(() => Sent(h, MessageTypes.skill) == sent + 1, 5), "no skill on the wire");
                Assert.True(h.Pump(() => world.Condition(mobId)!.Value.Health < before || world.Condition(mobId)!.Value.Dead || misses > missed, 5),
                    "the skill was not answered: " + string.Join("; ", world.Refusals));
                hurt = world.Condition(mobId)!.Value.Health < before || world.Condition(mobId)!.Value.Dead;
            }
            Assert.True(hurt, "the skill missed every time");
            Assert.DoesNotContain(world.Refusals, r => r.Contains("skill " + Strike, StringComparison.Ordinal));
            Assert.True(strike.cooltime > LongCooldown - 5f);

            h.Client.Disconnect(null);
            Assert.True(h.Pump(() => h.Client.connectionStatus == ConnectionStatus.None && h.Session.Received.Contains(MessageTypes.disconnect)));
        }

        using var again = new WorldHarness(databasePath: database);
        again.Host.Scene.SetPreferences(device);
        again.EnterWorld();
        LongerCooldown();
        var back = again.Player!.Character!;
        var kept = back.skills.Single(s => s.skill_id == Strike);
        Assert.Equal(1, kept.level);
        Assert.Same(kept, again.World.skillConsoles[slot].characterSkill);
        Assert.Null(again.World.skillConsoles[2].characterSkill);
        Assert.InRange(kept.cooltime, 1f, LongCooldown);
        // The veil goes on where it stood.
        Assert.True(again.Pump(() => again.World.skillConsoles[slot].cooldownImage!.FillAmount > 0f, 2), "no cooldown drawn");
        again.World.skillConsoles[slot].Press();
        again.World.skillConsoles[slot].Release(false);
        Assert.Equal("Skill cooldown.", ChatManager.Instance!.lines[^1].text);
    }
}
