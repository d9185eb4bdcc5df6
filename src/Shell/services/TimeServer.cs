using System.Globalization;

namespace Shell.Services;

/// <summary>One time server of the network clock: a host name or address and its UDP port.</summary>
public sealed record TimeServer(string Host, int Port)
{
    public const int DefaultPort = 123;

    /// <summary>
    /// Reads "HOST", "HOST:PORT", an IPv6 address, or "[IPv6]:PORT". The port must be 1 to 65535;
    /// <paramref name="error"/> says what is wrong otherwise.
    /// </summary>
    public static bool TryParse(string text, out TimeServer? server, out string error)
    {
        server = null;
        string host = text.Trim();
        string? port = null;
        if (host.StartsWith('['))
        {
            int close = host.IndexOf(']');
            if (close < 0 || (close + 1 < host.Length && host[close + 1] != ':'))
            {
                error = $"\"{text}\" is not [ADDRESS] or [ADDRESS]:PORT";
                return false;
            }
            port = close + 1 < host.Length ? host[(close + 2)..] : null;
            host = host[1..close];
        }
        else if (host.IndexOf(':') is int colon and >= 0 && colon == host.LastIndexOf(':'))
        {
            port = host[(colon + 1)..];
            host = host[..colon];
        }
        if (host.Length == 0 || host.Any(char.IsWhiteSpace))
        {
            error = $"\"{text}\" names no host";
            return false;
        }
        int number = DefaultPort;
        if (port != null && (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out number) || number is < 1 or > 65535))
        {
            error = $"\"{text}\" has no port from 1 to 65535 after the colon";
            return false;
        }
        server = new TimeServer(host, number);
        error = "";
        return true;
    }

    /// <summary>Reads a server as <see cref="TryParse"/> does; throws <see cref="FormatException"/> with what is wrong.</summary>
    public static TimeServer Parse(string text) =>
        TryParse(text, out TimeServer? server, out string error) ? server! : throw new FormatException(error);

    public override string ToString() =>
        Host.Contains(':') ? $"[{Host}]:{Port}" : Port == DefaultPort ? Host : $"{Host}:{Port}";
}
