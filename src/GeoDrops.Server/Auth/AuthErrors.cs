/*
 * Turns an AuthException into the HTTP reply: its status becomes both the response status and the
 * body's code, and its message appears at the top and again in the one-element errors array. A 403
 * gets reason "forbidden" plus a PERMISSION_DENIED status field; other statuses get reason
 * "invalid" and no status field.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Auth;

/// <summary>The error body the hosted account service answers with, which the client library parses by its message.</summary>
internal static class AuthErrors
{
    public static async Task WriteAsync(HttpContext context, AuthException error)
    {
        context.Response.StatusCode = error.Status;
        context.Response.ContentType = "application/json; charset=utf-8";
        using var buffer = new MemoryStream();
        // The inner block disposes the writer before the buffer is read. Disposing flushes the
        // writer's pending bytes, so without it ToArray could return a truncated or empty body.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartObject("error");
            json.WriteNumber("code", error.Status);
            json.WriteString("message", error.Message);
            json.WriteStartArray("errors");
            json.WriteStartObject();
            json.WriteString("message", error.Message);
            json.WriteString("reason", error.Status == 403 ? "forbidden" : "invalid");
            json.WriteString("domain", "global");
            json.WriteEndObject();
            json.WriteEndArray();
            if (error.Status == 403)
            {
                json.WriteString("status", "PERMISSION_DENIED");
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        await context.Response.Body.WriteAsync(buffer.ToArray(), context.RequestAborted).ConfigureAwait(false);
    }
}
