using System.Net.Sockets;
using System.Text;

namespace Content.Tests.Support;

/// <summary>A request sent byte for byte over a socket, so paths reach the server exactly as written.</summary>
public static class RawHttp
{
    /// <summary>An answer; <see cref="ContentLength"/> is -1 when the server sent none.</summary>
    public sealed record Answer(int Status, long ContentLength, byte[] Body, string[] Headers)
    {
        public string? Header(string name) => Headers
            .Where(line => line.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
            .Select(line => line[(name.Length + 1)..].Trim())
            .SingleOrDefault();
    }

    /// <summary>Sends one request with Connection: close and reads until the server closes; IOException when no answer came.</summary>
    public static async Task<Answer> GetAsync(int port, string target, string method = "GET")
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var all = new MemoryStream();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20)))
        {
            await stream.CopyToAsync(all, timeout.Token);
        }
        var bytes = all.ToArray();
        var headEnd = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        if (headEnd < 0)
        {
            throw new IOException($"the connection closed after {bytes.Length} bytes, without an answer");
        }
        var head = Encoding.ASCII.GetString(bytes, 0, headEnd).Split("\r\n");
        var status = int.Parse(head[0].Split(' ')[1]);
        var answer = new Answer(status, -1, bytes[(headEnd + 4)..], head[1..]);
        return answer.Header("Content-Length") is { } length ? answer with { ContentLength = long.Parse(length) } : answer;
    }
}
