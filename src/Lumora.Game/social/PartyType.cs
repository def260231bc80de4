namespace InGame;

/// <summary>A party's loot rule: the item rule times two plus the gold rule.</summary>
public enum PartyType : byte { alternateShare = 0, alternateLeader = 1, LeaderShare = 2, LeaderLeader = 3, FreeShare = 4, FreeLeader = 5 }

/// <summary>Who gets the items a party finds.</summary>
public enum PartyItemType : byte { alternate = 0, leader = 1, free = 2 }

/// <summary>Who gets the gold a party finds.</summary>
public enum PartyGoldType : byte { share = 0, leader = 1 }
