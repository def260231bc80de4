using System.Buffers.Binary;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Lumora.LocalServer.Http;

/// <summary>
/// Guild logos and basic facts: a logo is read by anyone; only the President of a guild, signed in with the
/// account that owns the character, uploads one, as a PNG under the size and pixel caps.
/// </summary>
public sealed partial class LocalHttpServer
{
    public const int MaxLogoBytes = 256 * 1024, MaxLogoSide = 512;

    private void MapGuild(WebApplication app)
    {
        app.MapGet("/api/Controllers/Guild/Image/{id:int}.png", (int id) =>
            Accounts.GuildLogo(id) is { } png ? Results.Bytes(png, "image/png") : Error(404, "NotFound", "No logo for that guild."));
        app.MapGet("/api/Controllers/Guild/BasicInfo/{id:int}", (int id) =>
            Accounts.GuildInfoOf?.Invoke(id) is { } g ? Json(g) : Error(404, "NotFound", "No such guild."));
        app.MapPost("/api/Controllers/Guild/BasicInfo/{id:int}", (int id) =>
            Accounts.GuildInfoOf?.Invoke(id) is { } g ? Json(g) : Error(404, "NotFound", "No such guild."));
        app.MapPost("/api/Controllers/Guild/Upload/{characterId:int}", async (HttpContext ctx, int characterId) =>
        {
            if (!Accounts.Owns(ctx.Request.Query["uuid"], characterId)) return Error(403, "Forbidden", "Not your character.");
            int guildId = Accounts.PresidentOf?.Invoke(characterId) ?? 0;
            if (guildId <= 0) return Error(403, "Forbidden", "Only the President uploads the logo.");
            if (!ctx.Request.HasFormContentType || ctx.Items["rawBody"] is not ReadOnlyMemory<byte> and not Memory<byte>) return Error(400, "BadRequest", "A form with the picture is needed.");
            // The body was read once already, as it came: the form is read again from those bytes.
            ctx.Request.Body = new MemoryStream(((Memory<byte>)ctx.Items["rawBody"]!).ToArray(), false);
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            var file = form.Files.GetFile("upload");
            if (file == null || file.Length <= 0 || file.Length > MaxLogoBytes) return Error(400, "BadRequest", "The picture is missing or too large.");
            using var into = new MemoryStream();
            await file.CopyToAsync(into, ctx.RequestAborted);
            var png = into.ToArray();
            if (!IsSmallPng(png)) return Error(415, "UnsupportedMediaType", "Only PNG pictures up to " + MaxLogoSide + " pixels.");
            Accounts.StoreGuildLogo(guildId, png);
            return Results.Ok();
        }).WithMetadata(new BodyLimit(MaxLogoBytes + 4096));
    }

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A PNG signature and a header whose sides are within the cap.</summary>
    public static bool IsSmallPng(ReadOnlySpan<byte> d)
    {
        if (d.Length < 24 || !d[..8].SequenceEqual(PngSignature) || !d.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(16, 4)), h = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(20, 4));
        return w > 0 && h > 0 && w <= MaxLogoSide && h <= MaxLogoSide;
    }
}
