using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Microsoft.Net.Http.Headers;

namespace Tock.Server;

/// <summary>
/// The frame of the server's HTML pages: one inline stylesheet, no script, every text escaped. The
/// Content-Security-Policy admits that stylesheet by its hash and nothing else, so markup that got
/// past the escaping could still neither run nor load anything. A page may be kept for a few seconds
/// by the browser or a proxy, so a page linked widely does not read Redis on every view.
/// </summary>
public static class HtmlPage
{
    public const string ContentType = "text/html; charset=utf-8";
    public const int MaxAgeSeconds = 10;

    // The game's palette (src/Tock/ui/Palette.cs): Night behind, an Ink card, Paper text, Gold and Accent.
    // The name takes the row's slack and wraps anywhere; on a phone the date and the hour stack too.
    private const string Style = """
        :root{color-scheme:dark}
        *{box-sizing:border-box}
        body{margin:0;background:#12141e;color:#f4f1e8;font:16px/1.45 system-ui,-apple-system,"Segoe UI",Roboto,"DejaVu Sans",sans-serif}
        main{max-width:42rem;margin:2rem auto;padding:1.75rem 1.25rem;background:#1e202c;border-radius:1.25rem}
        h1{margin:0;text-align:center;font-weight:400;font-size:2rem;letter-spacing:.06em;overflow-wrap:anywhere}
        .board{margin:.25rem 0 1.75rem;text-align:center;color:#ffc43d}
        table{width:100%;border-collapse:collapse}
        th{padding:.4rem .35rem;border-bottom:1px solid #383a44;color:#969aaa;font-size:.75rem;font-weight:400;letter-spacing:.08em;text-align:left}
        td{padding:.45rem .35rem;vertical-align:baseline}
        th,td,time span{white-space:nowrap}
        .n{text-align:right;font-variant-numeric:tabular-nums}
        .name{width:100%;white-space:normal;overflow-wrap:anywhere}
        .first td,.first a{color:#ffc43d}
        a{color:inherit;text-decoration:none}
        a:hover,a:focus{text-decoration:underline}
        time{color:#969aaa;font-size:.85rem}
        .watch{display:inline-block;padding:.2rem .75rem;border-radius:1rem;background:#ff5e4d;color:#1e202c;font-size:.75rem;letter-spacing:.08em}
        .first a.watch{color:#1e202c}
        dl{display:grid;grid-template-columns:auto 1fr;gap:.5rem 1.25rem;margin:0 auto 1.5rem;width:max-content}
        dt{color:#969aaa;font-size:.75rem;letter-spacing:.08em;align-self:center}
        dd{margin:0;font-size:1.25rem;font-variant-numeric:tabular-nums}
        .note,footer{color:#969aaa;text-align:center}
        footer{margin-top:1.75rem;font-size:.8rem}
        @media (max-width:30rem){main{margin:0;border-radius:0;padding:1.25rem .5rem}th,td{padding-inline:.2rem}time{font-size:.75rem;white-space:normal}}
        """;

    /// <summary>Every script's letters left as they are; markup's characters and quotes escaped.</summary>
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    public static readonly string Policy =
        $"default-src 'none'; style-src 'sha256-{Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(Style)))}'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>
    /// True when the request's Accept ranks HTML above anything JSON could answer: a browser's does;
    /// the game's (none) and curl's (*/*) do not, nor one that ranks them equal.
    /// </summary>
    public static bool Wanted(HttpRequest request)
    {
        double html = 0, other = 0;
        foreach (var type in request.GetTypedHeaders().Accept)
        {
            var quality = type.Quality ?? 1;
            if (type.MediaType.Equals("text/html", StringComparison.OrdinalIgnoreCase))
            {
                html = Math.Max(html, quality);
            }
            else if (type.MatchesMediaType("application/json"))
            {
                other = Math.Max(other, quality);
            }
        }

        return html > other;
    }

    /// <summary>A page's head and the opening of its card.</summary>
    public static StringBuilder Begin(string title) => new StringBuilder(16 * 1024)
        .Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n")
        .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n<title>").Text(title).Append("</title>\n")
        .Append("<style>").Append(Style).Append("</style>\n</head>\n<body>\n<main>\n");

    /// <summary>Closes the page and answers it with the headers every page carries.</summary>
    public static IResult End(StringBuilder page, HttpResponse response, int status = StatusCodes.Status200OK)
    {
        page.Append("</main>\n</body>\n</html>\n");
        var headers = response.Headers;
        headers.ContentSecurityPolicy = Policy;
        headers.XContentTypeOptions = "nosniff";
        headers.CacheControl = $"public, max-age={MaxAgeSeconds}";
        return TypedResults.Content(page.ToString(), ContentType, statusCode: status);
    }

    /// <summary>Appends text escaped, fit for an element's content or a quoted attribute.</summary>
    public static StringBuilder Text(this StringBuilder page, string text) => page.Append(Encoder.Encode(text));

    /// <summary>When a score was reached, readable and in UTC, with the machine-readable moment beside it.</summary>
    public static StringBuilder Time(this StringBuilder page, DateTimeOffset moment)
    {
        var utc = moment.ToUniversalTime();
        return page.Append("<time datetime=\"").Append(utc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture))
            .Append("\"><span>").Append(utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
            .Append("</span> <span>").Append(utc.ToString("HH:mm", CultureInfo.InvariantCulture)).Append("</span></time>");
    }

    /// <summary>WATCH: a link that downloads the run's kept log, for the game's --replay.</summary>
    public static StringBuilder Watch(this StringBuilder page, string run) =>
        page.Append("<a class=\"watch\" href=\"/runs/").Text(run).Append("/log\" download=\"").Text(run).Append(".tockrun\">WATCH</a>");

    public static StringBuilder PlayerLink(this StringBuilder page, string id, string name) =>
        page.Append("<a href=\"/players/").Text(id).Append("\">").Text(name).Append("</a>");
}
