namespace Lumora.Engine.Net;

/// <summary>A transfer the client stopped on purpose; <see cref="StatusCode"/> is the answer's status.</summary>
public sealed class TransferRefusedException : Exception
{
    public TransferRefusedException(TransferRefusal reason, int statusCode, string message) : base(message)
    {
        Reason = reason;
        StatusCode = statusCode;
    }

    public TransferRefusal Reason { get; }
    public int StatusCode { get; }
}
