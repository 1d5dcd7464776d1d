/*
 * Reads a request body into memory under a byte cap and decodes it as UTF-8.
 */
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Server.Endpoints;

internal static class BodyText
{
    /// <summary>The request body as UTF-8 text, or null when it is longer than <paramref name="maxBytes"/>.</summary>
    public static async Task<string?> ReadAsync(HttpRequest request, int maxBytes)
    {
        // A chunked request has no ContentLength, and null > maxBytes is false, so its size is
        // caught only by the loop below.
        if (request.ContentLength > maxBytes)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            // Checked before the write, so a body of exactly maxBytes still passes.
            if (buffer.Length + n > maxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, n);
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
