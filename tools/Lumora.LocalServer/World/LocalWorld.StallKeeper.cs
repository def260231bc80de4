using Lumora.LocalServer.Http;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.World;

/// <summary>
/// A keeper of the town keeps a stall, so that someone playing alone has one to browse and buy from. The keeper is
/// a character of the stand-in's own account that never comes online: its stall sells as an absent owner's does.
/// It is stocked once, when the keeper is made; a restart keeps what is left, and once sold out it stays closed.
/// </summary>
public sealed partial class LocalWorld
{
    public const string StallKeeperLogin = "stall-keeper", StallKeeperName = "Keeper", StallKeeperTitle = "Town Bargains";
    public const short StallKeeperMap = 1;

    /// <summary>The wares the keeper lists, with their prices.</summary>
    public static readonly (short Equipment, int Price)[] StallKeeperWares =
        [(SampleInventory.TwinDaggers, 1500), (SampleInventory.DriftwoodClub, 2500), (SampleInventory.JadeNecklace, 4000)];

    /// <summary>Makes the keeper once and opens its stall; returns the keeper's id, or null without a database.</summary>
    public int? OpenKeeperStall()
    {
        lock (_gate)
        {
            var store = StallStore;
            if (store == null) return null;
            var accounts = _accounts!;
            var account = accounts.Login(LocalAccounts.StaffLoginType, StallKeeperLogin, null, null);
            var existing = accounts.CharactersOf(account.Id).FirstOrDefault(ch => (string?)ch["name"] == StallKeeperName);
            if (existing != null) return (int)existing["id"]!;
            int id = (int)accounts.CreateCharacter(account.Uuid, new JObject
            {
                ["name"] = StallKeeperName, ["hero_id"] = 1, ["gender_id"] = 0, ["school_id"] = 1, ["faceId"] = 1, ["hairStyleId"] = 1,
            })["id"]!;
            var listed = new List<(int ItemId, int Price)>();
            foreach (var (equipment, price) in StallKeeperWares)
                if (_catalogue.Usables.Item(equipment) is { NonDrop: false } && accounts.Items.Give(id, equipment) is { } item)
                    listed.Add((item.Id, price));
            if (listed.Count > 0) store.Open(id, StallKeeperTitle, FreeStallSlot(store), StallKeeperMap, listed);
            return id;
        }
    }
}
