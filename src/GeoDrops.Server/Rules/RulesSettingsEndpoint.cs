using System.Text;
using GeoDrops.Server.Auth;
using GeoDrops.Server.Database;
using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Rules;

/// <summary>
/// <c>GET</c> and <c>PUT /.settings/rules.json</c>, as on the hosted database: the administrator reads the rules
/// text as written and replaces it. New rules are parsed first (a fault is refused with its line and column, and
/// the old rules stay), then saved durably in the data folder, then used by the next request.
/// </summary>
internal sealed class RulesSettingsEndpoint(DatabaseRules rules, string dataRoot)
{
    public const string Path = "/.settings/rules.json";

    public async Task HandleAsync(HttpContext context, RequestIdentity who)
    {
        if (!who.IsAdmin)
        {
            await DatabaseEndpoint.WriteErrorAsync(context, 401, "Permission denied").ConfigureAwait(false);
            return;
        }
        if (HttpMethods.IsGet(context.Request.Method))
        {
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(rules.Document.Text, context.RequestAborted).ConfigureAwait(false);
            return;
        }
        if (!HttpMethods.IsPut(context.Request.Method))
        {
            await DatabaseEndpoint.WriteErrorAsync(context, 405, "Invalid method: " + context.Request.Method).ConfigureAwait(false);
            return;
        }
        string? text = await ReadLimitedAsync(context).ConfigureAwait(false);
        if (text is null)
        {
            await DatabaseEndpoint.WriteErrorAsync(context, 400, "Rules are larger than " + (DatabaseRulesDocument.MaxBytes / 1024) + " KB").ConfigureAwait(false);
            return;
        }
        DatabaseRulesDocument parsed;
        try
        {
            parsed = DatabaseRulesDocument.Parse(text);
        }
        catch (RuleSyntaxException ex)
        {
            await DatabaseEndpoint.WriteErrorAsync(context, 400, ex.Message).ConfigureAwait(false);
            return;
        }
        RulesFiles.Save(dataRoot, RulesFiles.DatabaseFileName, text);
        rules.Replace(parsed);
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync("{\n  \"status\" : \"ok\"\n}", context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The body as text, or null past the rules' size limit (read no further than one byte beyond it).</summary>
    private static async Task<string?> ReadLimitedAsync(HttpContext context)
    {
        int limit = DatabaseRulesDocument.MaxBytes;
        if (context.Request.ContentLength > limit)
        {
            return null;
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
