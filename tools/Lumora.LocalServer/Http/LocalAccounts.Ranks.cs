using Lumora.LocalServer.Storage;

namespace Lumora.LocalServer.Http;

/// <summary>The ranked-duel standings and histories the leaderboards read.</summary>
public sealed partial class LocalAccounts
{
    private CharacterRanks? _ranks;

    public CharacterRanks Ranks => _ranks ??= new CharacterRanks(Database);
}
