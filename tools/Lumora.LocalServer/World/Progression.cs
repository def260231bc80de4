namespace Lumora.LocalServer.World;

/// <summary>Experience, levels and gold as the local server hands them out.</summary>
public static class Progression
{
    /// <summary>The highest level a character reaches.</summary>
    public const int MaxLevel = 60;

    /// <summary>The level a total experience gives, by the client's own table.</summary>
    public static short LevelOf(long exp)
    {
        var c = new Model.Character();
        c.SetLevel((int)Math.Clamp(exp, 0, Model.Character.MaxExp(MaxLevel - 1)));
        return (short)Math.Clamp((int)c.level, 1, MaxLevel);
    }

    /// <summary>Experience for a kill: grows with the monster's level, times the killer's power-up.</summary>
    public static int ExpFor(int mobLevel, float multiplier = 1f)
        => (int)MathF.Round((30 * Math.Max(1, mobLevel) + 10) * Math.Max(1f, multiplier));

    /// <summary>Gold for a kill: twice the level, plus up to the level again by the roll in [0, 1).</summary>
    public static int GoldFor(int mobLevel, double roll)
        => 2 * Math.Max(1, mobLevel) + (int)(roll * Math.Max(1, mobLevel));

    /// <summary>Total experience after a gain, kept in 32 bits (the wire carries an int).</summary>
    public static int Add(int exp, int gain) => (int)Math.Clamp((long)exp + Math.Max(0, gain), 0, int.MaxValue);
}
