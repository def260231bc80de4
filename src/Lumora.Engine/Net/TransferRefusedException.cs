namespace Lumora.Engine.Net;

/// <summary>Why a transfer was given up by the client, not by the network.</summary>
public enum TransferRefusal
{
    /// <summary>The answer ran past the size allowed for it.</summary>
    TooLarge,
    /// <summary>A redirect pointed at another origin (scheme, host or port).</summary>
    OtherOrigin,
    /// <summary>Redirects went on past the allowed number.</summary>
    TooManyRedirects,
}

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
