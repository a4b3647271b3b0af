/*
 * Serializes a value and writes it as the response body; status and content type are set first
 * because headers are fixed once the body starts.
 */
using System.Text.Json;

namespace WebServer;

/// <summary>JSON answers with the field names as written.</summary>
public static class Replies
{
    static readonly JsonSerializerOptions Options = new() { PropertyNamingPolicy = null };

    public static Task Json(HttpContext context, int status, object value)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(JsonSerializer.Serialize(value, Options));
    }
}
