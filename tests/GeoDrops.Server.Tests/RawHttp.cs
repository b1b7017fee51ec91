/*
 * Writes a single HTTP request to a socket, reads until the server closes the connection, and
 * splits the answer into status and body. SendAsync does the exchange, Parse takes the bytes
 * apart, and Unchunk joins the body when it came in chunks. Asking the server to close the
 * connection is what marks the end of the answer.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace GeoDrops.Server.Tests;

/// <summary>
/// One HTTP/1.1 request written byte for byte over a socket. HttpClient repairs a malformed escape in a URL
/// (<c>%zz</c> goes out as <c>%25zz</c>), so requests that must reach the server exactly as typed go this way.
/// </summary>
internal static class RawHttp
{
    public static async Task<(int Status, string Body)> SendAsync(Uri server, string method, string target, string? body = null)
    {
        // One limit of ten seconds covers connecting, sending and reading together.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port, timeout.Token);
        await using var stream = client.GetStream();
        var content = Encoding.UTF8.GetBytes(body ?? "");
        // The target is copied in without any escaping. Content-Length counts UTF-8 bytes, not
        // characters, so a body of "é" is announced as 2. Without "Connection: close" the read
        // below would wait for more data until the timeout.
        var head = new StringBuilder()
            .Append(CultureInfo.InvariantCulture, $"{method} {target} HTTP/1.1\r\n")
            .Append(CultureInfo.InvariantCulture, $"Host: {server.Authority}\r\n")
            .Append("Content-Type: application/json\r\n")
            .Append(CultureInfo.InvariantCulture, $"Content-Length: {content.Length}\r\n")
            .Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), timeout.Token);
        await stream.WriteAsync(content, timeout.Token);
        using var received = new MemoryStream();
        await stream.CopyToAsync(received, timeout.Token);
        return Parse(received.ToArray());
    }

    private static (int Status, string Body) Parse(byte[] response)
    {
        var text = Encoding.UTF8.GetString(response);
        var headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(headEnd > 0, "no complete response: " + text);
        var headLines = text[..headEnd].Split("\r\n");
        // The status is the second word of the first line: "HTTP/1.1 400 Bad Request" gives 400.
        var status = int.Parse(headLines[0].Split(' ')[1], CultureInfo.InvariantCulture);
        var body = text[(headEnd + 4)..];
        if (headLines.Any(l => l.Equals("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase)))
        {
            body = Unchunk(body);
        }
        return (status, body);
    }

    /// <summary>
    /// For "5\r\nhello\r\n0\r\n\r\n" the first size line ends at 1, five characters are taken from
    /// 3, and the position moves to 1 + 2 + 5 + 2 = 10, where size 0 ends the loop. Sizes are
    /// hexadecimal, and an extension after ';' is dropped. A body cut short throws instead of
    /// returning a part.
    /// </summary>
    private static string Unchunk(string chunked)
    {
        var result = new StringBuilder();
        var position = 0;
        while (true)
        {
            var lineEnd = chunked.IndexOf("\r\n", position, StringComparison.Ordinal);
            var size = int.Parse(chunked[position..lineEnd].Split(';')[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (size == 0)
            {
                return result.ToString();
            }
            // Sizes count bytes; the bodies here are ASCII JSON, so bytes and characters agree.
            result.Append(chunked, lineEnd + 2, size);
            position = lineEnd + 2 + size + 2;
        }
    }
}
