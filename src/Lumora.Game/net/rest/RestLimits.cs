namespace Service;

/// <summary>
/// How much of the back end's answers the client takes, and how long it waits on a silent one. An
/// answer past its limit is not read further and fails; so does one that sends nothing for
/// <see cref="StallSeconds"/>. Tests shorten these.
/// </summary>
public static class RestLimits
{
    public const long DefaultAnswerBytes = 4L << 20;
    public const long DefaultDocumentBytes = 512L << 20;
    public const float DefaultStallSeconds = 30f;

    /// <summary>Every answer but the static database document: entities, lists, pages, errors.</summary>
    public static long AnswerBytes
    {
        get => Lumora.Game.GameContext.Current?.answerBytes ?? DefaultAnswerBytes;
        set => Lumora.Game.GameContext.Required.answerBytes = value;
    }

    /// <summary>The static database document, the one large answer.</summary>
    public static long DocumentBytes
    {
        get => Lumora.Game.GameContext.Current?.documentBytes ?? DefaultDocumentBytes;
        set => Lumora.Game.GameContext.Required.documentBytes = value;
    }

    /// <summary>Silence, in seconds, after which a transfer is given up (headers included).</summary>
    public static float StallSeconds
    {
        get => Lumora.Game.GameContext.Current?.stallSeconds ?? DefaultStallSeconds;
        set => Lumora.Game.GameContext.Required.stallSeconds = value;
    }

    public static TimeSpan Stall => TimeSpan.FromSeconds(Math.Max(0.001, StallSeconds));

    public static void Reset()
    {
        AnswerBytes = DefaultAnswerBytes;
        DocumentBytes = DefaultDocumentBytes;
        StallSeconds = DefaultStallSeconds;
    }
}
