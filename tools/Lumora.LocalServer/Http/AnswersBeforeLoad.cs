namespace Lumora.LocalServer.Http;

/// <summary>
/// Endpoint metadata of an answer that reads nothing the load brings (the unknown-resource answer):
/// it is given at once instead of waiting for the load, the same as it would be after it.
/// </summary>
public sealed class AnswersBeforeLoad
{
    public static readonly AnswersBeforeLoad Instance = new();

    private AnswersBeforeLoad() { }
}
