using Lumora.LocalServer.Storage;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Cards used from the backpack: the server confirms with 27 first (the client finds the card by its id), then
/// takes the card with 28 or 26. Travel cards answer every refusal with 72, which takes the client's loading
/// screen down.
/// </summary>
public sealed partial class LocalWorld
{
    public const int BackCard = 2, CampusCard = 3, StartCard = 4, TeleportCardType = 5, GenderChangeCard = 10, OblivionCard = 11, BackPackCard = 14;
    public const int StallCard = 6;
    public const int OblivionA = 0, OblivionB = 1, OblivionC = 2;
    public const int MaxBackpackPages = 255;

    private void UseCard(WorldFighter p, OwnedItem item, UsableItem card)
    {
        if (Punished(p))
        {
            Refuse(p, "use " + item.Id + ": punished");
            if (IsTravel(card.CardType)) Refuse(p, PortalRefusal.General, p.MapId);
            return;
        }
        switch (card.CardType)
        {
            case BackPackCard:
                if (p.BackpackSlots >= MaxBackpackPages) { Refuse(p, "use " + item.Id + ": the backpack has every page"); return; }
                p.BackpackSlots = Math.Max(1, p.BackpackSlots) + 1;
                _accounts?.SetBackpackSize(p.Id, p.BackpackSlots);
                Used(p, item);
                return;
            case GenderChangeCard:
                p.Gender = (byte)(p.Gender == 0 ? 1 : 0);
                _accounts?.SetGender(p.Id, p.Gender);
                Used(p, item);
                return;
            case OblivionCard:
                Forget(p, card.OblivionType);
                Used(p, item);
                return;
            case StallCard:
                // The card lets its holder keep a stall: its use is confirmed and the card stays.
                Send(p, MessageTypes.use, new IntMessage(item.Id));
                return;
            case BackCard:
                if (p.BackPoint is not { } back || _catalogue.Map(back.MapId) is not { Deleted: false, Mesh: not null } backMap)
                {
                    Refuse(p, PortalRefusal.Backpoint, p.MapId);
                    return;
                }
                p.BackPoint = null;
                Travel(p, item, backMap, OnMesh(back.At, out var on) ? on : Entry(backMap));
                return;
            case CampusCard:
                if (_catalogue.SchoolMap(p.School) is not { } campus) { Refuse(p, PortalRefusal.NotValid, p.MapId); return; }
                Travel(p, item, campus, Entry(campus));
                return;
            case StartCard:
                if (_catalogue.Maps.FirstOrDefault(m => !m.Deleted && m.Mesh != null) is not { } start) { Refuse(p, PortalRefusal.NotValid, p.MapId); return; }
                Travel(p, item, start, Entry(start));
                return;
            case LockerCardType:
                UseLockerCard(p, item);
                return;
            default:
                Refuse(p, "use " + item.Id + ": not usable here");
                // A teleport card goes to a friend from the friend list; alone it takes the player nowhere.
                if (IsTravel(card.CardType)) Refuse(p, PortalRefusal.NotValid, p.MapId);
                return;
        }
    }

    private static bool IsTravel(int cardType) => cardType is BackCard or CampusCard or StartCard or TeleportCardType;

    private void Used(WorldFighter p, OwnedItem item)
    {
        Send(p, MessageTypes.use, new IntMessage(item.Id));
        Consume(p, item);
    }

    private void Travel(WorldFighter p, OwnedItem item, WorldMap map, System.Numerics.Vector3 to)
    {
        Used(p, item);
        Move(p, map, to);
    }

    // Oblivion A sets every skill back to level 0; B forgets them all; C also gives back every stat point.
    private void Forget(WorldFighter p, int type)
    {
        if (type == OblivionA)
        {
            foreach (var id in p.Skills.Keys.ToList())
            {
                p.Skills[id] = 0;
                KeepSkill(p, id, 0);
            }
            return;
        }
        if (type is not (OblivionB or OblivionC)) return;
        p.Skills.Clear();
        try { _accounts?.Skills.Forget(p.Id); }
        catch (Microsoft.Data.Sqlite.SqliteException e) { Console.Error.WriteLine("local world: the skills of " + p.Id + " were not forgotten: " + e.Message); }
        if (type == OblivionC)
        {
            p.StatPoints = (0, 0, 0, 0);
            _accounts?.Social.SaveStatPoints(p.Id, p.StatPoints);
        }
        Restat(p);
    }
}
