namespace Lumora.Game;

/// <summary>
/// How a large table's records are read on worker threads: the reading thread cuts the table's text
/// into chunks of whole records, at least <see cref="ChunkChars"/> characters each, and up to
/// <see cref="Workers"/> chunks are read at once. No workers: the one-thread loop.
/// </summary>
internal sealed record TableChunking(int Workers, int ChunkChars)
{
    /// <summary>
    /// Up to three workers, leaving a processor to the reading thread and one to the frame loop (none on two
    /// processors); one chunk's buffer stays under the large-object size.
    /// </summary>
    public static readonly TableChunking Default = new(Math.Clamp(Environment.ProcessorCount - 2, 0, 3), 1 << 14);
}
