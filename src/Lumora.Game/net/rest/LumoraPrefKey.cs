namespace Lumora.Game;

/// <summary>Names of the local preference entries; per-character entries append the character id.</summary>
public enum LumoraPrefKey
{
    Regions = 0,
    Dances = 1,
    Setting = 2,
    ProfileFacade = 3,
    Equipments = 4,
    Skills = 5,
    Potions = 6,
    Vehicle = 7,
    Pet = 8,
    Hashes = 9,
    NotificationQuest = 10,
    NotificationBackpack = 11,
    NotificationAnnouncement = 12,
    NotificationMail = 13,
    NotificationPm = 14,
    QuestPreview = 15,
}
