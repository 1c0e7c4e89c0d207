/*
 * Maps random codes to web addresses in a database table and looks them up again. Map must run
 * before either handler, as it creates the table they use. Shorten checks the address and stores
 * it under a new code, and Resolve reads it back by that code.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Miravex.Services.Links;

/// <summary>
/// The short-link table of the dynamic-link stand-in: "links/shorten" (form field "link", a web address) answers
/// data.short_link, the services' root, "l/" and a random code; "links/resolve/{code}" answers data.link, the
/// address it stands for. Codes are random, never counted, so one link does not reveal the others.
/// </summary>
internal sealed class ShortLinks : ServiceApi
{
    public const int MaxLinkLength = 8 * 1024;
    private const int CodeLength = 12;
    /// <summary>
    /// Omits I, O, l, 0 and 1, leaving 57 characters. Resolve checks against this set and
    /// CodeLength too, so removing a character or changing the length would make stored codes
    /// unresolvable.
    /// </summary>
    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";

    public ShortLinks(ServiceState state) : base(state) { }

    public override void Map(WebApplication app)
    {
        using (var c = _db.Open())
            _db.Execute(c, "CREATE TABLE IF NOT EXISTS short_links(code TEXT PRIMARY KEY, link TEXT NOT NULL, created_at TEXT NOT NULL)");
        Routes.Form(app, _s, "/links/shorten", Shorten);
        Routes.Form(app, _s, "/links/resolve/{code}", Resolve, methods: new[] { "GET" });
    }

    private Task<Answer> Shorten(HttpContext ctx, FormData form)
    {
        var link = form.NonEmpty("link");
        if (link == null) return Task.FromResult(Answer.Required("link"));
        if (link.Length > MaxLinkLength || !Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != "https" && uri.Scheme != "http"))
            return Task.FromResult(Answer.Error(StatusCodes.Status422UnprocessableEntity, "The link must be a web address of at most " + MaxLinkLength + " characters"));
        using var c = _db.Open();
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var code = RandomNumberGenerator.GetString(Alphabet, CodeLength);
            var added = _db.Execute(c, "INSERT OR IGNORE INTO short_links(code, link, created_at) VALUES($c, $l, $t)", ("$c", code), ("$l", link), ("$t", _s.NowText));
            // A code already taken violates the primary key, so the insert is ignored and adds 0
            // rows; the loop then draws another code, five tries in all.
            if (added == 1)
            {
                // Built from the scheme and host of this request, so the same service returns
                // different roots when reached under different host names.
                var root = ctx.Request.Scheme + "://" + ctx.Request.Host + "/";
                return Task.FromResult(Answer.Ok(new Dictionary<string, object> { ["short_link"] = root + "l/" + code, ["warnings"] = Array.Empty<string>() }));
            }
        }
        return Task.FromResult(Answer.Error(StatusCodes.Status503ServiceUnavailable, "No free short-link code was found; try again"));
    }

    private Task<Answer> Resolve(HttpContext ctx, FormData form)
    {
        var code = ctx.Request.RouteValues["code"] as string;
        // Codes of the wrong shape, such as one of 11 characters, get the same answer as unknown
        // ones without opening the database.
        if (string.IsNullOrEmpty(code) || code.Length != CodeLength || code.Any(ch => !Alphabet.Contains(ch)))
            return Task.FromResult(Answer.NotFound("No such link"));
        using var c = _db.Open();
        var row = _db.QueryOne(c, "SELECT link FROM short_links WHERE code=$c", ("$c", code));
        return Task.FromResult(row == null ? Answer.NotFound("No such link") : Answer.Ok(new Dictionary<string, object> { ["link"] = row.Text("link") }));
    }
}
