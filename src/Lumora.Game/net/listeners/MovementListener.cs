/*
 * Moves fighters as the server says. Movement batches pass through Accept, which drops stale ones
 * by their number, and then Apply stores each position and queues the move. Teleports warp another
 * player at once, while the local player's map is loaded first. Client.step holds the number of
 * the last accepted batch and is shared between calls. Start puts the listener into the scene's
 * context before the base class registers its handlers.
 */
using InGame;
using Model;
using UI;

namespace Multiplayer;

/// <summary>Movement batches, respawns, teleports and the save point.</summary>
public sealed class MovementListener : MessageListener
{
    public static MovementListener? Instance => Lumora.Game.GameContext.Current?.Get<MovementListener>();

    protected override void Start()
    {
        Lumora.Game.GameContext.Of(Scene).Set(this);
        base.Start();
    }

    protected internal override void Register(ActionTable on)
    {
        on.On<MovementMessage>(MessageTypes.walk, Movement);
        on.On<IntMessage>(MessageTypes.respawn, Respawn);
        on.On<TeleportMessage>(MessageTypes.teleport, Teleport);
        on.On<ByteShortMessage>(MessageTypes.noteleport, NoTelePort);
        on.OnFields(MessageTypes.changesavepoint, SavePoint);
    }

    /// <summary>
    /// The acceptance window over the wrapping 16-bit batch number. <paramref name="last"/> is the client's
    /// step; its resets stay even when the batch is refused.
    /// </summary>
    public static bool Accept(ref short last, short cur)
    {
        // The subtraction is done in int, so it cannot overflow: from 32767 to -32767 it gives
        // -65534.
        int d = cur - last;
        if (d > 100)
        {
            // A jump of more than 100 restarts the window instead of refusing. From 10 to 500 the
            // step is reset to 0 and the batch accepted; from -200 to -50 it is reset to -32767
            // and accepted as well.
            last = 0;
            if (cur > 0) return true;
            last = -32767;
            return cur != short.MinValue;
        }
        // Within the window an older positive number is refused and a repeated one accepted: after
        // 50, 45 fails and 50 passes.
        if (cur > 0) return cur >= last;
        // A number at or below zero after a step at or above zero counts as a wrap: after 32767
        // comes -32767, which is accepted. Here -32768 is refused, yet the step stays at -32767.
        if (last >= 0)
        {
            last = -32767;
            return cur != short.MinValue;
        }
        // Both sides are now below zero, or cur is zero: after -50, -60 fails and 0 passes.
        return cur >= last;
    }

    private void Movement(MovementMessage message)
    {
        var client = Client.Instance;
        if (client != null) Apply(client, message);
    }

    /// <summary>Applies a batch that passes the window: each known fighter takes its move.</summary>
    public static void Apply(Client client, MovementMessage message)
    {
        // Accept works on client.step itself, so its resets count for the next batch even when
        // this one is dropped.
        if (!Accept(ref client.step, message.currentStep)) return;
        client.step = message.currentStep;
        var moves = message.moves;
        // The try surrounds the whole loop: one failing move ends the batch, and the moves before
        // it stay applied.
        try
        {
            for (int i = 0; i < moves.Count; i++)
            {
                var m = moves[i];
                var fighter = Find(client, m.moveMessage.id);
                if (fighter == null) continue;
                if (fighter.character == null)
                {
                    Lumora.Game.Debug.Log("Walang Character pare");
                    continue;
                }
                // The batch is refilled by the next message: the fighter keeps a copy of its own.
                var kept = fighter.character.position;
                // The test is for the exact type, so a null position or one of a derived class is
                // replaced by a plain one before it is written to.
                if (kept == null || kept.GetType() != typeof(CharacterPosition)) fighter.character.position = kept = new CharacterPosition();
                kept.x = m.moveMessage.x;
                kept.y = m.moveMessage.y;
                kept.z = m.moveMessage.z;
                // The position above is stored in every case, but the move is queued just when no
                // attack animation is in progress.
                if (fighter.attackAnimFinish == AttackState.None) fighter.AddMovement(m.moveMessage, !m.isRun);
            }
        }
        catch (Exception e)
        {
            Lumora.Game.Debug.LogError("Movement batch failed: " + e.Message);
        }
    }

    private static InGame.Character? Find(Client client, int id)
    {
        InGame.Character? c = null;
        // The sign of the id picks the registry: -12 and 0 are looked up among the mobs, 12 among
        // the players.
        if (id <= 0) { if (client.mobs.TryGetValue(id, out var m)) c = m; }
        else if (client.players.TryGetValue(id, out var p)) c = p;
        return c != null && c.IsAlive ? c : null;
    }

    private void Respawn(IntMessage message)
    {
        Lumora.Game.Debug.Log(message.value + "ID RESPAWN");
        var client = Client.Instance;
        if (client != null && client.players.TryGetValue(message.value, out var p) && p != null && p.IsAlive && p.Character != null) p.Respawn();
    }

    private void Teleport(TeleportMessage message)
    {
        var client = Client.Instance;
        // The local player, too, must be in the registry, or the teleport is ignored.
        if (client == null || !client.players.TryGetValue(message.id, out var player) || player == null || !player.IsAlive) return;
        var at = message.ToVector3();
        if (!player.IsMyPlayer())
        {
            // Another player who went through a portal waits out the portal's cooldown too.
            player.CooldownPortal(this);
            player.Warp(at);
            return;
        }
        // A teleport closes the windows that were open where the player stood.
        InGameController.Instance?.canvasManager?.disableAllPopupCanvases();
        var maps = InGameController.Instance?.mapManager;
        // Without a map manager there is nothing to load, so the player is warped directly.
        if (maps == null)
        {
            player.Warp(at);
            return;
        }
        // The warp waits in the callback, so that the player is not moved before LoadMap reports
        // back.
        maps.LoadMap(at, () =>
        {
            player.CooldownPortal(this);
            player.Warp(at);
        });
    }

    private void NoTelePort(ByteShortMessage message)
    {
        ChatManager.Instance?.PushChat(ChatType.System, NoTeleportText(message.byte1, message.short1), SubChatType.Error);
        // The loading display is taken down after a refusal too, even when the reason has no text.
        StaticItems.Instance?.loading?.Unload();
    }

    /// <summary>The line for a refused map change.</summary>
    public static string NoTeleportText(byte reason, short mapId) => reason switch
    {
        0 => Portal.NotQualified(Lumora.Game.Database.Instance?.maps.Item(mapId)),
        1 => "Changing map not valid.(eg. You're too far from portal, Map is not valid....)",
        2 => "You can only use back point once until your character dies again.",
        3 => "You're not allowed to teleport to event map.",
        4 => "This map reached max players(eg. Max player per university, Map reached max players....)",
        _ => "",
    };

    private void SavePoint(DataStreamReader r)
    {
        bool ok = r.ReadBool();
        ChatManager.Instance?.PushChat(ChatType.System, ok ? "Save point completed." : "Save point failed.", ok ? SubChatType.Success : SubChatType.Error);
    }
}
