using Newtonsoft.Json;

namespace Service;

/// <summary>The error detail of a failed request, as the back end reports it in its error body.</summary>
public class Error
{
    public long statusCode;
    public string? name;
    public string? message;
}

/// <summary>A failed request. Callbacks get null in its place when the call succeeded.</summary>
public class APIError
{
    public Error? error;

    public APIError() { }

    public APIError(long statusCode, string? name, string? message)
    {
        error = new Error { statusCode = statusCode, name = name, message = message };
    }

    /// <summary>An error raised by the client itself: its message is also its name.</summary>
    public APIError(long statusCode, string message) : this(statusCode, message, message) { }

    /// <summary>The text the player is shown.</summary>
    [JsonIgnore] public string message => error?.message ?? "";

    [JsonIgnore] public long StatusCode => error?.statusCode ?? 0;

    public override string ToString() => $"{StatusCode} {error?.name}: {error?.message}";
}
