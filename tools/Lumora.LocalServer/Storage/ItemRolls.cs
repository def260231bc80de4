namespace Lumora.LocalServer.Storage;

/// <summary>
/// What an owned item rolled when it was made: its quality roll and, by kind, the armour's resistances, evasion,
/// health and magic defence, the weapon's hit and crit rates and its element. Kept as one number in the database;
/// the ranges are the wire's (4-bit values, the signed ones -7..8, health and magic defence 0..3).
/// </summary>
public readonly record struct ItemRolls(
    sbyte Roll = 0, byte Fire = 0, byte Ice = 0, byte Poison = 0, byte Electric = 0, sbyte Evasion = 0, byte Hp = 0, byte MagicDefense = 0,
    sbyte HitRate = 0, byte CritRate = 0, byte Element = 0, byte ElementLevel = 0)
{
    // A signed 4-bit value (-7..8) is kept as 8 - value, as on the wire.
    private static long S(sbyte v) => (8 - Math.Clamp((int)v, -7, 8)) & 0xF;
    private static sbyte FromS(long raw) => (sbyte)(8 - (int)(raw & 0xF));
    private static long U(byte v, int bits) => Math.Min((int)v, (1 << bits) - 1);

    public long Pack() => this == default ? 0 :
        S(Roll) | U(Fire, 4) << 4 | U(Ice, 4) << 8 | U(Poison, 4) << 12 | U(Electric, 4) << 16 | S(Evasion) << 20 | U(Hp, 2) << 24
        | U(MagicDefense, 2) << 26 | S(HitRate) << 28 | U(CritRate, 4) << 32 | U(Element, 3) << 36 | U(ElementLevel, 1) << 39;

    public static ItemRolls Unpack(long v) => v == 0 ? default : new ItemRolls(
        FromS(v), (byte)(v >> 4 & 0xF), (byte)(v >> 8 & 0xF), (byte)(v >> 12 & 0xF), (byte)(v >> 16 & 0xF), FromS(v >> 20),
        (byte)(v >> 24 & 3), (byte)(v >> 26 & 3), FromS(v >> 28), (byte)(v >> 32 & 0xF), (byte)(v >> 36 & 7), (byte)(v >> 39 & 1));
}
