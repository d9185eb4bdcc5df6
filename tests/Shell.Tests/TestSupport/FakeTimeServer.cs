using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Shell.Tests.TestSupport;

/// <summary>
/// A UDP time server of the test on 127.0.0.1: it records each request and answers through
/// <see cref="Answer"/>, which builds the reply from the request (null stays silent).
/// </summary>
public sealed class FakeTimeServer : IDisposable
{
    private readonly UdpClient socket = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<byte[]> requests = new();
    private readonly Task loop;

    public FakeTimeServer(Func<byte[], int, Reply?> answer)
    {
        Answer = answer;
        loop = Task.Run(Serve);
    }

    /// <summary>Given a request and its number (0 for the first), what to send back; null for silence.</summary>
    public Func<byte[], int, Reply?> Answer { get; }

    public int Port => ((IPEndPoint)socket.Client.LocalEndPoint!).Port;

    public string Endpoint => $"127.0.0.1:{Port}";

    public IReadOnlyList<byte[]> Requests => requests.ToArray();

    /// <summary>A valid reply: mode 4, stratum 2, the request's transmit time echoed, and the given transmit time.</summary>
    public static Reply Valid(uint seconds, uint fraction = 0) => new(seconds, fraction);

    public void Dispose()
    {
        stop.Cancel();
        socket.Dispose();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends with the socket.
        }
        stop.Dispose();
    }

    private async Task Serve()
    {
        int count = 0;
        while (!stop.IsCancellationRequested)
        {
            UdpReceiveResult received;
            try
            {
                received = await socket.ReceiveAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            requests.Enqueue(received.Buffer);
            Reply? reply = Answer(received.Buffer, count++);
            if (reply == null)
            {
                continue;
            }
            byte[] bytes = reply.Build(received.Buffer);
            IPEndPoint to = received.RemoteEndPoint;
            _ = Task.Run(async () =>
            {
                await Task.Delay(reply.Delay);
                try
                {
                    if (reply.FromOtherPort)
                    {
                        using var other = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
                        await other.SendAsync(bytes, to);
                    }
                    else
                    {
                        await socket.SendAsync(bytes, to);
                    }
                }
                catch (ObjectDisposedException)
                {
                    // The server has stopped meanwhile.
                }
            });
        }
    }

    /// <summary>One reply, valid unless a field says otherwise.</summary>
    public sealed record Reply(uint Seconds, uint Fraction)
    {
        public int Mode { get; init; } = 4;
        public int Leap { get; init; }
        public byte Stratum { get; init; } = 2;
        public bool EchoOriginate { get; init; } = true;
        public int Length { get; init; } = 48;
        public TimeSpan Delay { get; init; }
        public bool FromOtherPort { get; init; }

        public byte[] Build(byte[] request)
        {
            byte[] packet = new byte[Math.Max(Length, 48)];
            packet[0] = (byte)((Leap << 6) | (3 << 3) | Mode);
            packet[1] = Stratum;
            if (Stratum == 0)
            {
                "RATE"u8.CopyTo(packet.AsSpan(12));
            }
            if (EchoOriginate && request.Length >= 48)
            {
                request.AsSpan(40, 8).CopyTo(packet.AsSpan(24));
            }
            BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(40), Seconds);
            BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(44), Fraction);
            return packet[..Length];
        }
    }
}
