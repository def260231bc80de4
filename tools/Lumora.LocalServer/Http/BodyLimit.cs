namespace Lumora.LocalServer.Http;

/// <summary>
/// The most request body a route reads, as endpoint metadata; a route without one takes
/// <see cref="Default"/>, which holds the "{}" and "null" bodies the client sends where nothing is asked.
/// A longer body is refused (413) before it is read.
/// </summary>
public sealed record BodyLimit(int Bytes)
{
    public const int Default = 1024;

    /// <summary>A sign-in or binding: an e-mail address twice, a token and a login type.</summary>
    public const int Profile = 4 * 1024;

    /// <summary>A new character as the client sends it, with its empty lists.</summary>
    public const int Character = 16 * 1024;
}
