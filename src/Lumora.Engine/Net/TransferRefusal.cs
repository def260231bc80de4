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
