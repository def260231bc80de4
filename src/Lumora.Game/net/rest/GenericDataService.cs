namespace Service;

/// <summary>
/// The REST data service. Every call answers once, on the main loop, with an error or a result.
/// <see cref="Instance"/> can be replaced, so that a caller never builds its own transport.
/// </summary>
public class GenericDataService
{
    public static GenericDataService Instance { get; set; } = new();

    /// <summary>One entity of type <typeparamref name="T"/> by its id.</summary>
    public virtual void GetById<T>(int id, Action<APIError?, T?> callback) where T : class
        => callback(new APIError(0, "The data service is not available."), null);
}
