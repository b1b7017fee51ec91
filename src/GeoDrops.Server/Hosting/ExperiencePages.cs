using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Hosting;

/// <summary>
/// Small sample web AR pages at "/experiences/{name}", so that links to web experiences open something real on a
/// machine with no other server. The pages are made here from the name alone and hold no data: they are shown
/// to anyone, and a sandbox policy without scripts keeps them from reaching the back end they come from. Names
/// are lower-case letters, digits and hyphens, so a database path such as "/experiences/x.json" never matches.
/// </summary>
internal static partial class ExperiencePages
{
    public const string PathPrefix = "/experiences/";

    public const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; sandbox";

    [GeneratedRegex("^[a-z0-9][a-z0-9-]{0,47}$", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();

    /// <summary>The page's name when <paramref name="rawPath"/> asks for one, else null.</summary>
    public static string? NameOf(string rawPath)
    {
        if (!rawPath.StartsWith(PathPrefix, StringComparison.Ordinal))
        {
            return null;
        }
        var name = rawPath[PathPrefix.Length..];
        return NamePattern().IsMatch(name) ? name : null;
    }

    public static async Task WriteAsync(HttpContext context, string name)
    {
        var headers = context.Response.Headers;
        headers.ContentSecurityPolicy = ContentSecurityPolicy;
        headers.XContentTypeOptions = "nosniff";
        headers.CacheControl = "no-cache";
        context.Response.ContentType = "text/html; charset=utf-8";
        var body = Encoding.UTF8.GetBytes(Render(name));
        context.Response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        }
    }

    /// <summary>A page with the name as its title and a turning cube in a colour of its own, in HTML and CSS only.</summary>
    public static string Render(string name)
    {
        var words = name.Replace('-', ' ');
        var title = WebUtility.HtmlEncode(char.ToUpperInvariant(words[0]) + words[1..]);
        var hue = (int)(StableHash(name) % 360);
        string Face(string transform, int lightness) => string.Create(CultureInfo.InvariantCulture,
            $"<div class=\"face\" style=\"transform:{transform};background:hsl({hue},60%,{lightness}%)\"></div>");
        var faces = string.Concat(
            Face("translateZ(80px)", 55), Face("rotateY(180deg) translateZ(80px)", 45),
            Face("rotateY(90deg) translateZ(80px)", 50), Face("rotateY(-90deg) translateZ(80px)", 40),
            Face("rotateX(90deg) translateZ(80px)", 65), Face("rotateX(-90deg) translateZ(80px)", 35));
        return $$$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{{title}}} · GeoDrops web AR</title>
            <style>
            body{margin:0;min-height:100vh;display:flex;flex-direction:column;align-items:center;justify-content:center;gap:48px;
              font-family:system-ui,sans-serif;background:radial-gradient(circle at 50% 40%,#37474f,#101417);color:#eceff1}
            h1{margin:0;font-weight:600}
            p{margin:0;color:#b0bec5}
            .scene{width:160px;height:160px;perspective:600px}
            .cube{width:100%;height:100%;position:relative;transform-style:preserve-3d;animation:turn 8s linear infinite}
            .face{position:absolute;inset:0;border:2px solid rgba(255,255,255,.35)}
            @keyframes turn{from{transform:rotateX(-20deg) rotateY(0)}to{transform:rotateX(-20deg) rotateY(360deg)}}
            </style>
            </head>
            <body>
            <h1>{{{title}}}</h1>
            <div class="scene"><div class="cube">{{{faces}}}</div></div>
            <p>A sample web AR experience served by the GeoDrops back end.</p>
            </body>
            </html>
            """;
    }

    private static uint StableHash(string text)
    {
        var hash = 2166136261;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619;
        }
        return hash;
    }
}
