using Lumora.Game;

namespace InGame;

/// <summary>What the game's records ask of the world: the local player's character, its merit, whether a fighter is it.</summary>
public partial class InGameController
{
    private System.Func<Model.Character?>? _localCharacter;
    private System.Func<MeritStatus?>? _localMerit;
    private System.Func<object, bool>? _isMine;

    // The hub answers for its scene's game while it lives.
    private void InstallWorldHooks()
    {
        var game = GameContext.Of(Scene);
        game.localCharacter = _localCharacter ??= () => moveController?.Character;
        game.localPlayerMeritStatus = _localMerit ??= () => moveController?.Character?.GetMeritStatus();
        game.isMyPlayer = _isMine ??= fighter => fighter is Character c && c.IsMyPlayer();
    }

    private void RemoveWorldHooks()
    {
        var game = GameContext.Of(Scene);
        if (game.localCharacter == _localCharacter) game.localCharacter = static () => null;
        if (game.localPlayerMeritStatus == _localMerit) game.localPlayerMeritStatus = static () => null;
        if (game.isMyPlayer == _isMine) game.isMyPlayer = static _ => false;
    }
}
