/*
 * Collects bytes from a stream until a blank line ends a request head, then parses that head into
 * a request. Bytes received past the blank line stay in the buffer, so the next call may return a
 * request without touching the stream. That carried state means one reader must serve a connection
 * for its whole life, with one call at a time.
 */
using System.Text;

namespace ContentServer;

/// <summary>Reads request heads from a connection, keeping bytes of a pipelined next request.</summary>
internal sealed class RequestReader(Stream stream)
{
    private const int MaxHeadBytes = 16 * 1024;
    private readonly byte[] buffer = new byte[MaxHeadBytes];
    /// <summary>
    /// Bytes from index 0 up to this count are received but not yet consumed; the next read appends
    /// after them.
    /// </summary>
    private int filled;

    /// <summary>The next request, or null when the peer closed the connection between requests.</summary>
    /// <exception cref="InvalidDataException">The head is malformed or too long.</exception>
    public async Task<HttpRequest?> ReadAsync(CancellationToken cancel)
    {
        while (true)
        {
            // Searched before reading, since a pipelined request may already be complete in the
            // buffer.
            var end = FindHeadEnd();
            if (end.headLength >= 0)
            {
                var head = Encoding.Latin1.GetString(buffer, 0, end.headLength);
                // The head is decoded first because this move overwrites it. With 38 bytes filled
                // and 18 consumed, the remaining 20 slide to the front.
                Buffer.BlockCopy(buffer, end.consumed, buffer, 0, filled - end.consumed);
                filled -= end.consumed;
                return Parse(head);
            }
            // A read into a full buffer would return 0 and pass for a closed connection.
            if (filled == buffer.Length)
            {
                throw new InvalidDataException("request head too long");
            }
            var read = await stream.ReadAsync(buffer.AsMemory(filled), cancel);
            if (read == 0)
            {
                if (filled == 0)
                {
                    return null;
                }
                throw new InvalidDataException("connection closed inside a request head");
            }
            filled += read;
        }
    }

    /// <summary>
    /// For "GET / HTTP/1.1" plus two CRLFs this gives (14, 18); (-1, -1) means more bytes are
    /// needed.
    /// </summary>
    private (int headLength, int consumed) FindHeadEnd()
    {
        var span = buffer.AsSpan(0, filled);
        var crlf = span.IndexOf("\r\n\r\n"u8);
        if (crlf >= 0)
        {
            return (crlf, crlf + 4);
        }
        var lf = span.IndexOf("\n\n"u8);
        return lf >= 0 ? (lf, lf + 2) : (-1, -1);
    }

    private static HttpRequest Parse(string head)
    {
        var lines = head.Replace("\r\n", "\n").Split('\n');
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || parts[0].Length == 0 || parts[1].Length == 0 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"malformed request line '{lines[0]}'");
        }
        // HTTP/1.0 closes by default and later 1.x versions persist; a Connection header below can
        // override either.
        var keepAlive = parts[2] != "HTTP/1.0";
        foreach (var line in lines.AsSpan(1))
        {
            var colon = line.IndexOf(':');
            // Zero is rejected too, as the header name would be empty.
            if (colon <= 0)
            {
                throw new InvalidDataException($"malformed header line '{line}'");
            }
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
            {
                if (value.Equals("close", StringComparison.OrdinalIgnoreCase))
                {
                    keepAlive = false;
                }
                else if (value.Equals("keep-alive", StringComparison.OrdinalIgnoreCase))
                {
                    keepAlive = true;
                }
            }
            else if ((name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) && value != "0")
                || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            {
                // The server takes no request bodies; refusing them keeps the stream in step.
                throw new InvalidDataException("request bodies are not accepted");
            }
        }
        return new HttpRequest(parts[0], parts[1], keepAlive);
    }
}
