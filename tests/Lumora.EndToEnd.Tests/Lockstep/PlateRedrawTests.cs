using InGame;
using Xunit;

namespace Lumora.EndToEnd.Tests.Lockstep;

/// <summary>What the server changes about a player shows on the plate the other client draws over it.</summary>
public sealed class PlateRedrawTests : IDisposable
{
    private readonly TwoClients _t = new();

    public void Dispose() => _t.Dispose();

    private static CharacterCanvas? PlateOf(PlayingClient viewer, int playerId)
        => viewer.Host.Scene.FindObjectsOfType<CharacterCanvas>(true)
            .FirstOrDefault(p => p.character != null && p.character.IsAlive && p.character.CharacterId == playerId);

    private static bool GuildLineShown(CharacterCanvas plate) => plate.guildName!.Transform.Parent!.SceneObject.ActiveSelf;

    [Fact]
    public void A_guild_change_redraws_the_other_player_s_plate_and_the_own_record()
    {
        _t.EnterBoth();
        var (a, b) = (_t.A, _t.B);
        Assert.True(_t.Steps.Within(3, () => PlateOf(a, b.CharacterId) != null), "A never drew a plate over B");
        var plate = PlateOf(a, b.CharacterId)!;
        Assert.False(GuildLineShown(plate));

        var world = _t.Stack.Game.World!;
        Assert.True(world.SetGuild(b.CharacterId, 12, "Night Owls", isAuthenticator: true));
        // The world writes to both sessions at once; each client reads its own in the frame its bytes arrived.
        Assert.True(_t.Steps.Within(3, () => GuildLineShown(plate) && b.Player!.Character!.guildSettings != null), "A's plate over B shows no guild line");
        Assert.Contains("Night Owls", plate.guildName!.Value);
        Assert.Equal(Lumora.Game.Scenes.Theme.Authenticator, plate.guildName.Color);
        // B's own record knows its membership too.
        Assert.Equal(12, b.Player!.Character!.guildSettings?.guild_id);

        Assert.True(world.SetGuild(b.CharacterId, 0, ""));
        Assert.True(_t.Steps.Within(3, () => !GuildLineShown(plate) && b.Player!.Character!.guildSettings == null), "the guild line (or B's record of it) stayed after B left the guild");
        Assert.Null(b.Player!.Character!.guildSettings);
    }
}
