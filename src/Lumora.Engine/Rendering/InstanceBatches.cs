namespace Lumora.Engine.Rendering;

/// <summary>
/// How a list of instances is cut into instanced draws: consecutive slices of at most
/// <see cref="MaxPerBatch"/>, starting at 0, 1023, 2046... Each slice carries its offset, so
/// per-instance data indexed by an instance's place in the whole list is read at offset + i.
/// </summary>
public static class InstanceBatches
{
    public const int MaxPerBatch = 1023;

    public static int Count(int instances) => instances <= 0 ? 0 : (instances + MaxPerBatch - 1) / MaxPerBatch;

    /// <summary>The offset and length of slice <paramref name="batch"/> of <paramref name="instances"/>.</summary>
    public static (int Offset, int Count) Slice(int instances, int batch)
    {
        if (batch < 0 || batch >= Count(instances)) throw new ArgumentOutOfRangeException(nameof(batch));
        int offset = batch * MaxPerBatch;
        return (offset, Math.Min(MaxPerBatch, instances - offset));
    }
}
