/*
 * Plays an emote on the fighter a message names and tells the emote manager when one has been
 * obtained. Start puts the listener into the context of its scene, then lets the base class
 * register both handlers.
 */
using Model;

namespace Multiplayer;

/// <summary>Emotes played and emotes obtained.</summary>
public sealed class EmoteListener : MessageListener
{
    public static EmoteListener? Instance => Lumora.Game.GameContext.Current?.Get<EmoteListener>();

    protected override void Start()
    {
        // The base Start throws when there is no dispatcher; by then this instance is already in
        // the context.
        Lumora.Game.GameContext.Of(Scene).Set(this);
        base.Start();
    }

    protected internal override void Register(ActionTable on)
    {
        on.On<ShortMessage>(MessageTypes.emoteobtain, ObtainEmote);
        on.On<ShortIntMessage>(MessageTypes.emote, Emote);
    }

    private void ObtainEmote(ShortMessage message) => InGame.InGameController.Instance?.emoteManager?.ObtainSuccess(message.value);

    private void Emote(ShortIntMessage message)
    {
        var fighter = AttackListener.FindCharacter(message.int1);
        if (fighter?.character == null) return;
        fighter.GenericAnimation(Lumora.Game.Database.Instance?.emotes.Item(message.short1)?.animation);
    }
}
