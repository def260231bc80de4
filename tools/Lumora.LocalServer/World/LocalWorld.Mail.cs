using System.Globalization;
using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Mail claims (96 one, 97 all) and the daily attendance (108): the server grants a reward only when it fits the
/// backpack whole, marks it claimed, sends the items (26) and the gold (19), and answers 96 after a mail claim.
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>How long a mail the stand-in sends stays claimable.</summary>
    public static readonly TimeSpan MailLifetime = TimeSpan.FromDays(30);

    /// <summary>For tests, staff and the stand-in's own events: a mail of a template to a character, present or not.</summary>
    public int SendMail(int characterId, short descriptionId)
    {
        if (_accounts == null) throw new InvalidOperationException("mail needs the accounts' database");
        return _accounts.Mail.Send(characterId, descriptionId, EventNow() + MailLifetime);
    }

    public void ClaimMail(GameSession session, int mailId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            var mail = _accounts.Mail.Of(p.Id).Find(m => m.Id == mailId);
            if (mail == null || mail.IsClaimed) { Refuse(p, "mail " + mailId + ": not claimable"); return; }
            if (ClaimOne(p, mail) is { } refusal) p.Session?.SendFrames(Frame(MessageTypes.announcered, new StringMessage(refusal)));
            p.Session?.SendFrames(Frame(MessageTypes.claim, new GenericClass()));
        }
    }

    /// <summary>Every claimable mail in turn; one that does not fit stays unclaimed, and the next ones are still tried.</summary>
    public void ClaimAllMail(GameSession session)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            int left = 0;
            foreach (var mail in _accounts.Mail.Of(p.Id))
                if (!mail.IsClaimed && ClaimOne(p, mail) != null) left++;
            if (left > 0) p.Session?.SendFrames(Frame(MessageTypes.announcered, new StringMessage(left + " mail(s) could not be claimed: the inventory is full.")));
            p.Session?.SendFrames(Frame(MessageTypes.claim, new GenericClass()));
        }
    }

    /// <summary>For tests and staff: a mail to every character of an account (a template, or -1 for a plain message).</summary>
    public int SendAccountMail(int profileId, short descriptionId, string name = "", string message = "")
    {
        if (_accounts == null) throw new InvalidOperationException("mail needs the accounts' database");
        return _accounts.Mail.SendToAccount(profileId, descriptionId, name, message, EventNow() + MailLifetime);
    }

    /// <summary>Message 110: one account mail, claimed by the character playing; 111: all of them (the profile id must be the player's own).</summary>
    public void ClaimAccountMail(GameSession session, int mailId, bool all)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            var account = _accounts?.ByUuid(session.Login?.Uuid);
            if (p == null || account == null) return;
            if (all && mailId != account.Id) { Refuse(p, "claim all: not the player's account"); return; }
            int left = 0;
            foreach (var mail in _accounts!.Mail.OfAccount(account.Id))
            {
                if (mail.IsClaimed || (!all && mail.Id != mailId)) continue;
                string? refusal = mail.ExpirationTicks < EventNow().Ticks ? "This mail has expired."
                    : (mail.DescriptionId >= 0 ? _catalogue.MailRewardOf(mail.DescriptionId) : null) is { } r && !Fits(p, r) ? "Inventory is full."
                    : !_accounts.Mail.MarkAccountClaimed(account.Id, mail.Id) ? "This mail was claimed already."
                    : null;
                if (refusal != null) { left++; if (!all) p.Session?.SendFrames(Frame(MessageTypes.announcered, new StringMessage(refusal))); continue; }
                if (mail.DescriptionId >= 0 && _catalogue.MailRewardOf(mail.DescriptionId) is { } reward) Grant(p, reward);
            }
            if (all && left > 0) p.Session?.SendFrames(Frame(MessageTypes.announcered, new StringMessage(left + " mail(s) could not be claimed: the inventory is full.")));
            p.Session?.SendFrames(Frame(MessageTypes.claim, new GenericClass()));
        }
    }

    // Null when granted, else why not.
    private string? ClaimOne(WorldFighter p, Storage.CharacterMail.Row mail)
    {
        if (mail.ExpirationTicks < EventNow().Ticks) return "This mail has expired.";
        var reward = _catalogue.MailRewardOf(mail.DescriptionId) ?? new WorldCatalogue.MailReward(new(), 0);
        if (!Fits(p, reward)) return "Inventory is full.";
        if (!_accounts!.Mail.MarkClaimed(p.Id, mail.Id)) return "This mail was claimed already.";
        Grant(p, reward);
        return null;
    }

    /// <summary>Message 108: today's reward of a daily-login event, once a day.</summary>
    public void Attend(GameSession session, short eventId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            var plan = _catalogue.AttendanceOf(eventId);
            var now = EventNow();
            int day = plan == null ? -1 : (int)Math.Floor((now - plan.Start).TotalDays);
            string? refusal = plan == null || day < 0 || day >= plan.Days ? "This event is not running."
                : day >= plan.Rewards.Count ? "There is no reward today."
                : !Fits(p, plan.Rewards[day]) ? "Inventory is full."
                : null;
            if (refusal == null && !_accounts.Mail.ClaimDay(p.Id, eventId, day, now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)))
                refusal = "Today's reward was claimed already.";
            if (refusal != null)
            {
                p.Session?.SendFrames(Frame(MessageTypes.announcered, new StringMessage(refusal)));
                return;
            }
            Grant(p, plan!.Rewards[day]);
        }
    }

    // Each backpack (costumes have their own) must take the whole reward.
    private bool Fits(WorldFighter p, WorldCatalogue.MailReward reward)
    {
        int costumes = 0, others = 0;
        foreach (var (item, count) in reward.Items)
        {
            if (count <= 0 || _catalogue.Category(item) is not { } category) continue;
            int pieces = category.equipmentType is CatalogueCategory.Equipable or CostumeGroup ? count : 1;
            if (_catalogue.IsCostume(item)) costumes += pieces; else others += pieces;
        }
        return (costumes == 0 || Room(p, true) >= costumes) && (others == 0 || Room(p, false) >= others);
    }

    private int Room(WorldFighter p, bool costume)
        => Math.Max(1, p.BackpackSlots) * Rules.BackpackSize - _accounts!.Items.Of(p.Id).Count(i => i.Costume == costume);

    private void Grant(WorldFighter p, WorldCatalogue.MailReward reward)
    {
        foreach (var (item, count) in reward.Items)
        {
            if (count <= 0 || _catalogue.Category(item) is not { } category) continue;
            bool single = category.equipmentType is CatalogueCategory.Equipable or CostumeGroup;
            int pieces = single ? count : 1;
            byte quantity = single ? (byte)1 : count;
            for (int i = 0; i < pieces; i++)
            {
                int id = Backpack.Add(p.Id, item, quantity, Math.Max(1, p.BackpackSlots) * Rules.BackpackSize);
                if (id < 0) break;
                if (OwnedItem(p.Id, item, id, quantity) is { } owned) Send(p, MessageTypes.updateequip, new EquipmentMessage(owned));
            }
        }
        if (reward.Gold > 0) ChangeGold(p, reward.Gold);
    }
}
