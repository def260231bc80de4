using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.Engine.Rendering;
using Lumora.Game;
using Xunit;

namespace Lumora.EndToEnd.Tests.Wiring;

/// <summary>
/// Two clients built by the production composition, in the world together: every hook that the listeners,
/// hubs, managers and fighters call is wired, but for the seams named here, each with what fills it.
/// </summary>
public sealed class ProductionWiringTests : IDisposable
{
    private readonly TwoClients _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Filled by a window when it first opens: only that window asks for what the hook answers.</summary>
    public static readonly Dictionary<string, string> Seams = new()
    {
        ["StatsListener.styleChanged on StatsListener"] = "the appearance panel, when it first opens: tells the player the new face or hair is on",
    };

    /// <summary>Slots a caller fills for one use.</summary>
    private static readonly string[] PerUse =
    {
        "Client.disconnectAction on Client",
        "Character.OnStart on MoveController (local)",
        "MoveController.onEnable on MoveController",
        "MoveController.onEnable on MoveController (local)",
        "QuantityManager.action on QuantityManager",
    };

    /// <summary>Overrides of behaviour the code has built in.</summary>
    private static readonly string[] WithFallback =
    {
        "ClientServices.enterWorld on ClientServices",
        // The item details read the trade window's lock themselves.
        "EquipmentManager.tradeLocked on EquipmentManager",
        "StatsListener.changeClass on StatsListener",
        "AudioManager.random on AudioManager",
        // The real clocks unless a test steps them.
        "DropManager.clock on DropManager",
        "UpgradeManager.deltaTime on UpgradeManager",
        // The plates' own camera projects their owners; a drawing test may give its own projection.
        "PlateManager.worldToScreen on CharacterCanvasManager",
        "PlateManager.worldToScreen on MobCanvasManager",
        "PlateManager.worldToScreen on VendorCanvasManager",
        // Only players' plates take a relation from the HUD; monsters' and stalls' follow their owner.
        "PlateManager.stateOf on MobCanvasManager",
        "PlateManager.stateOf on VendorCanvasManager",
    };

    /// <summary>Raised for whoever watches (tests, tools); the game's own response does not go through them.</summary>
    private static readonly string[] Observed =
    {
        "Client.OnDisconnect on Client",
        "SkillListManager.shown on SkillListManager",
        "SkillListManager.skillLearned on SkillListManager",
        "StaticItems.OnAdjustPaddingToggle on StaticItems",
        // Watched by a window only while it is open: the streamer panel, the mailbox page.
        "InGameEventManager.Stepped on InGameEventManager",
        "MailboxManager.Changed on MailboxManager",
        "MailboxManager.Granted on MailboxManager",
        // A hit and a projectile show in line (effect, flight, impact); the events only tell watchers.
        "Character.HitShown on Mob",
        "Character.HitShown on MoveController",
        "Character.HitShown on MoveController (local)",
        "Character.ProjectileLaunched on Mob",
        "Character.ProjectileLaunched on MoveController",
        "Character.ProjectileLaunched on MoveController (local)",
    };

    /// <summary>Never raised for fighters of that kind: monsters wear nothing and carry no tag; the local player's own relation is never drawn.</summary>
    private static readonly string[] NotRaised =
    {
        "Character.EquipmentChanged on Mob",
        "Character.LooksChanged on Mob",
        "Character.NameTagChanged on Mob",
        "Character.clientStateListener on MoveController (local)",
    };

    [Fact]
    public void Every_hook_the_game_calls_is_wired_in_the_running_game_but_the_named_seams()
    {
        _t.EnterBoth();
        var (a, b) = (_t.A, _t.B);
        Assert.True(_t.Steps.Within(3, () => a.Client.players.ContainsKey(b.CharacterId) && a.Client.mobs.Count > 0
                                             && a.Host.Scene.FindObjectsOfType<CharacterCanvas>().Any(p => p.character?.CharacterId == b.CharacterId)),
            "A never saw B and the monsters with their plates");
        _t.Steps.Run(1);

        var unwired = a.Read(() => HookScan.Unwired(a.Host.Scene, a.Player));
        var allowed = new HashSet<string>(Seams.Keys.Concat(PerUse).Concat(WithFallback).Concat(Observed).Concat(NotRaised));
        var faults = unwired.Where(h => !allowed.Contains(h)).ToList();
        Assert.True(faults.Count == 0, "Called but never wired in the running game:\n  " + string.Join("\n  ", faults));
        // A named seam that no longer exists would only mislead: the lists name real hooks.
        Assert.All(Seams.Keys.Concat(PerUse).Concat(WithFallback).Concat(Observed).Concat(NotRaised), h => Assert.True(HookScan.Exists(h), h + " is no hook of the game"));

        // What the records ask of the world: its clock, its local character, its merit and which fighter is the player.
        var me = a.Player!;
        var other = a.Client.players[b.CharacterId];
        a.Do(() =>
        {
            Assert.Equal(a.Client.localTime, GameClock.Now);
            Assert.NotEqual(default, GameClock.Now);
            Assert.Same(me.Character, Equipment.LocalCharacter());
            Assert.Equal(me.Character!.GetMeritStatus(), Database.LocalPlayerMeritStatus());
            Assert.True(Lumora.Game.Device.GraphicsSettings.IsMyPlayer(me));
            Assert.False(Lumora.Game.Device.GraphicsSettings.IsMyPlayer(other));
            // Hit numbers are reached through the overlay canvas.
            Assert.Same(a.World.damageCanvasManager, GenericCanvas.Instance?.damageCanvasManager);
        });

        // The local player's extras: its layer, its self-portrait camera, the class icon, the destination marker.
        Assert.Equal(InGameController.LocalPlayerLayer, me.SceneObject.Layer);
        var portrait = me.selfCamera!;
        Assert.False(portrait.ActiveSelf);
        var camera = portrait.Transform.GetChild(0).SceneObject.GetComponent<Camera>()!;
        Assert.Equal((true, 1.3f, 1 << InGameController.LocalPlayerLayer), (camera.Orthographic, camera.OrthographicSize, camera.CullingMask.Value));
        Assert.Same(a.Hub.renderTexture, camera.TargetTexture);
        Assert.Same(a.Read(() => me.Character!.hero!.icon), a.World.attackIcon!.Sprite);
        Assert.NotNull(a.World.mapIndicator);
        Assert.False(a.World.mapIndicator!.ActiveSelf);
        // The fighters speak through their own sources.
        Assert.NotNull(me.audioSource);
        Assert.NotNull(other.audioSource);
    }
}
