/*
 * Serves a fixed list of questions as JSON pages, plus a sample video that some of them link to.
 * Map registers both routes on the host's application; after that each page request runs Page,
 * which checks the query, filters Entries, cuts out the window asked for and builds the answer.
 * Entries is the one piece of state, read afresh on each request, and its order decides both the
 * paging and the ids.
 */
using System.Globalization;
using Lumora.ContentBuilder;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;

namespace Lumora.LocalServer.Http;

/// <summary>
/// The FAQ on the configuration API: "Faq/page?limit=&amp;offset=&amp;name=&amp;filter=" pages the questions,
/// those whose question holds the name (any case) when one is given; "faq/clip.mp4" is the sample
/// clip, with range requests, that the entries with a video point at.
/// </summary>
public sealed class LocalFaq
{
    /// <summary>
    /// Has no leading slash because it is appended to a base address that ends in one; Map adds the
    /// slash for the route.
    /// </summary>
    public const string ClipRoute = "faq/clip.mp4";
    public const int MaxLimit = 100;

    /// <summary>
    /// A null Answer or a false HasVideo leaves the matching key out of the JSON.
    /// </summary>
    public sealed record Entry(string Name, string? Answer, bool HasVideo);

    /// <summary>The questions, in the order the server lists them.</summary>
    public List<Entry> Entries { get; } = SampleEntries();

    public static List<Entry> SampleEntries()
    {
        var list = new List<Entry>
        {
            new("How do I move my character?", "Drag the left stick, or click where you want to go.", true),
            new("How do I attack?", "Tap a monster to pick it, then press the attack button.", true),
            new("How do I use skills?", "Skills sit on the right of the screen; each has its own cooldown.", false),
            new("Where do I find quests?", "People with a mark over their heads have quests for you.", false),
            new("How do I join a guild?", null, false),
            new("How do I trade with another player?", "Open their menu and pick Trade.", false),
            new("How do I repair my equipment?", "Any smith repairs it for a few coins.", false),
            new("What happens when I die?", "You rise again at the nearest town after a short wait.", true),
            new("How do I change channels?", "Open the channel list from the map.", false),
            new("How do I report a player?", "Open their menu and pick Report.", false),
            new("Why can I not open the shop?", "The shop opens from level 5.", false),
            new("How do I delete a character?", "On the character screen, hold the character's card.", false),
        };
        return list;
    }

    /// <summary>
    /// configBase is a function, called on each page request, because the server learns its port
    /// only after the routes are mapped.
    /// </summary>
    public void Map(WebApplication app, Func<string> configBase)
    {
        app.MapGet("/api/Controllers/Faq/page", (HttpContext ctx) => Page(ctx, configBase()));
        app.MapGet("/" + ClipRoute, () =>
        {
            // A null clip becomes a 503 that carries the failure text.
            var clip = SampleClip.Build(out var failure);
            return clip == null
                ? LocalHttpServer.Error(503, "Unavailable", failure ?? "No clip.")
                : Results.Bytes(clip, "video/mp4", enableRangeProcessing: true);
        });
    }

    private IResult Page(HttpContext ctx, string configBase)
    {
        var q = ctx.Request.Query;
        // A missing or non-numeric value fails the parse, so both parameters are required.
        if (!int.TryParse(q["limit"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var limit) || limit < 1 || limit > MaxLimit
            || !int.TryParse(q["offset"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var offset) || offset < 0)
            return LocalHttpServer.Error(400, "BadRequest", "limit (1.." + MaxLimit.ToString(CultureInfo.InvariantCulture) + ") and offset (0 or more) are needed.");
        string name = q["name"].ToString();
        var matches = Entries.Where(e => name.Length == 0 || e.Name.Contains(name, StringComparison.OrdinalIgnoreCase)).ToList();
        var data = new JArray();
        // An offset past the last match gives an empty page, not an error.
        for (int i = offset; i < matches.Count && i < offset + limit; i++)
        {
            var e = matches[i];
            // The id is the place in the full list, so it stays the same under a filter: "guild"
            // matches only the fifth question, which keeps id 5.
            var o = new JObject { ["id"] = Entries.IndexOf(e) + 1, ["name"] = e.Name };
            if (e.Answer != null) o["answer"] = e.Answer;
            if (e.HasVideo) o["path"] = configBase + ClipRoute;
            data.Add(o);
        }
        // count is the total of matches, not the page's size: with the sample list, no name,
        // offset 10 and limit 5, data holds 2 entries and count is 12.
        return LocalHttpServer.Json(new JObject { ["data"] = data, ["offset"] = offset, ["limit"] = limit, ["count"] = matches.Count });
    }
}
