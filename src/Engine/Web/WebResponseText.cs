/*
 * Turns an answer or a transport failure into plain strings and a header dictionary, holding no
 * state between calls. When no answer came, the exchange stores the text made from the exception
 * as its error; for a status of 400 or more it stores the status line. Headers and body bytes are
 * converted separately, and neither conversion reads the body from the network.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Web;

/// <summary>How answers and failures of a web request read: status lines, error texts in the platform's words, bodies as text.</summary>
internal static class WebResponseText
{
    public static string ConnectionError(HttpRequestException ex)
    {
        // Tested before the switch, because a failed lookup may show only in the inner socket
        // exception.
        if (ex.HttpRequestError == HttpRequestError.NameResolutionError ||
            ex.InnerException is SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain })
        {
            return "Cannot resolve destination host";
        }

        return ex.HttpRequestError switch
        {
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.ResponseEnded => "Received no data in response",
            HttpRequestError.InvalidResponse => "Invalid response: " + ex.Message,
            _ => ex.Message,
        };
    }

    public static string Status(HttpResponseMessage response)
    {
        var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ReasonFor(response.StatusCode) : response.ReasonPhrase;
        // With no reason known the line would end in a space, so 599 gives "HTTP/1.1 599".
        return $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {reason}".TrimEnd();
    }

    private static string ReasonFor(HttpStatusCode code)
    {
        // "NotFound" -> "Not Found"
        var name = code.ToString();
        // An undefined enum value prints as its digits, which are no reason text.
        if (int.TryParse(name, out _))
        {
            return string.Empty;
        }

        var text = new StringBuilder(name.Length + 4);
        foreach (var c in name)
        {
            if (char.IsUpper(c) && text.Length > 0)
            {
                text.Append(' ');
            }

            text.Append(c);
        }

        return text.ToString();
    }

    public static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers)
        {
            headers[name] = string.Join(", ", values);
        }

        // Content headers are kept apart by HttpClient; on an equal name, ignoring case, they
        // replace the value above.
        foreach (var (name, values) in response.Content.Headers)
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    public static string Decode(byte[] data, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            // The charset may come quoted; an unknown name throws and leaves UTF-8 in place.
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
            }
        }

        ReadOnlySpan<byte> span = data;
        var preamble = encoding.Preamble;
        // An encoding without a preamble must fail here, since every span starts with an empty one
        // and the UTF-8 check would be skipped.
        if (preamble.Length > 0 && span.StartsWith(preamble))
        {
            span = span[preamble.Length..];
        }
        else if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[3..];
        }

        return encoding.GetString(span);
    }
}
