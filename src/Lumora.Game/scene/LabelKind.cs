namespace Lumora.Game.Scenes;

/// <summary>The role of a line of text, which decides its size and colour.</summary>
public enum LabelKind
{
    Body,
    Title,
    Heading,
    /// <summary>A heading in the accent colour (window titles).</summary>
    Accent,
    /// <summary>A caption or hint.</summary>
    Small,
    Muted,
    Error,
    /// <summary>The text typed into a field.</summary>
    Field,
}
