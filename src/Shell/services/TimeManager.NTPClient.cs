using System.Buffers.Binary;
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Engine.Diagnostics;

namespace Shell.Services;

public static partial class TimeManager
{
    /// <summary>
    /// One SNTP exchange over the configured servers, tried in turn until one gives a valid reply.
    /// It runs as a routine on the scheduler: the name lookup, the send and the receive each wait on
    /// a worker for at most the timeout, and everything between them runs on the main thread.
    /// </summary>
    internal sealed class NTPClient
    {
        public const byte SNTPDataLength = 48;
        public const byte offTransmitTimestamp = 40;

        // Milliseconds from 1900-01-01 (the NTP epoch) to 1970-01-01.
        internal const long UnixEpochMilliseconds = 2_208_988_800_000;

        private const byte offOriginateTimestamp = 24;
        private const int ReceiveBufferLength = 2048;

        private static readonly DateTime Epoch = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        private readonly IReadOnlyList<TimeServer> servers;
        private readonly Func<string, Task<IPAddress[]>> lookUp;

        // Why the exchange with the current server failed; null while it has not.
        private string? failure;

        public NTPClient(IReadOnlyList<TimeServer> servers, int timeout, Func<string, Task<IPAddress[]>> lookUp)
        {
            this.servers = servers;
            this.lookUp = lookUp;
            Connect(timeout);
        }

        /// <summary>The packet: the request before the send, the reply after a receive.</summary>
        public byte[] SNTPData { get; private set; } = new byte[SNTPDataLength];

        public _Mode Mode => (SNTPData[0] & 0x7) switch
        {
            1 => _Mode.SymmetricActive,
            2 => _Mode.SymmetricPassive,
            3 => _Mode.Client,
            4 => _Mode.Server,
            5 => _Mode.Broadcast,
            _ => _Mode.Unknown,
        };

        public DateTime TransmitTimestamp
        {
            get => ComputeDate(GetMilliSeconds(offTransmitTimestamp));
            set => SetDate(offTransmitTimestamp, value);
        }

        /// <summary>Starts the exchange; the part before its first wait runs inside this call.</summary>
        public void Connect(int timeout = DefaultTimeoutMilliseconds) => CoroutineManager.AddCoroutine(Exchange(timeout));

        /// <summary>A client request: leap indicator 0, version 3, mode 3, and the transmit time now.</summary>
        public void Initialize()
        {
            SNTPData = new byte[SNTPDataLength];
            SNTPData[0] = 0x1B;
            TransmitTimestamp = DateTime.UtcNow;
        }

        /// <summary>The NTP timestamp at <paramref name="offset"/> as milliseconds since 1900 (fraction below a millisecond dropped).</summary>
        public ulong GetMilliSeconds(byte offset)
        {
            ulong seconds = BinaryPrimitives.ReadUInt32BigEndian(SNTPData.AsSpan(offset));
            ulong fraction = BinaryPrimitives.ReadUInt32BigEndian(SNTPData.AsSpan(offset + 4));
            return seconds * 1000 + ((fraction * 1000) >> 32);
        }

        /// <summary>Writes <paramref name="date"/> as an NTP timestamp at <paramref name="offset"/>, to the millisecond.</summary>
        public void SetDate(byte offset, DateTime date)
        {
            ulong milliseconds = (ulong)((date - Epoch).Ticks / TimeSpan.TicksPerMillisecond);
            ulong seconds = milliseconds / 1000;
            ulong fraction = milliseconds % 1000 * 0x1_0000_0000UL / 1000;
            BinaryPrimitives.WriteUInt32BigEndian(SNTPData.AsSpan(offset), (uint)seconds);
            BinaryPrimitives.WriteUInt32BigEndian(SNTPData.AsSpan(offset + 4), (uint)fraction);
        }

        public static DateTime ComputeDate(ulong milliseconds) => Epoch.AddMilliseconds(milliseconds);

        /// <summary>
        /// Why a reply is not a usable answer to the request whose transmit timestamp was
        /// <paramref name="sent"/>, or null when it is: it must be a whole packet from a server in
        /// mode 4 that echoes our transmit time, is synchronised (leap indicator not 3), is no
        /// kiss-of-death (stratum 0), and carries a transmit time.
        /// </summary>
        internal static string? Validate(ReadOnlySpan<byte> reply, ReadOnlySpan<byte> sent)
        {
            if (reply.Length < SNTPDataLength)
            {
                return $"{reply.Length} bytes, shorter than a packet of {SNTPDataLength}";
            }
            int mode = reply[0] & 0x7;
            if (mode != 4)
            {
                return $"mode {mode}, not a server's (4)";
            }
            if (reply[0] >> 6 == 3)
            {
                return "leap indicator 3: the server's clock is not synchronised";
            }
            if (reply[1] == 0)
            {
                string code = new(reply.Slice(12, 4).ToArray().Select(b => b is >= 0x20 and < 0x7F ? (char)b : '?').ToArray());
                return $"stratum 0: a kiss-of-death ({code})";
            }
            if (!reply.Slice(offOriginateTimestamp, 8).SequenceEqual(sent))
            {
                return "the originate timestamp does not echo the request's transmit timestamp";
            }
            if (BinaryPrimitives.ReadUInt64BigEndian(reply[offTransmitTimestamp..]) == 0)
            {
                return "no transmit timestamp";
            }
            return null;
        }

        private IEnumerator Exchange(int timeout)
        {
            foreach (TimeServer server in servers)
            {
                failure = null;
                yield return Ask(server, timeout);
                if (failure == null)
                {
                    Apply(this, server, (long)GetMilliSeconds(offTransmitTimestamp) - UnixEpochMilliseconds);
                    yield break;
                }
                Log.Warning($"Time server {server}: {failure}");
            }
            if (servers.Count == 0)
            {
                Log.Info("Network time: no time server is configured; the clock counts from the device clock");
            }
            else
            {
                Log.Warning("Network time: no time server gave the time; the clock counts from the device clock");
            }
        }

        // One server: look it up, send the request, take the reply into the packet; sets failure otherwise.
        private IEnumerator Ask(TimeServer server, int timeout)
        {
            TimeSpan limit = TimeSpan.FromMilliseconds(timeout);
            string host = server.Host;
            Task<IPAddress[]> lookup = Task.Run(() => lookUp(host).WaitAsync(limit));
            while (!lookup.IsCompleted)
            {
                yield return null;
            }
            if (!lookup.IsCompletedSuccessfully)
            {
                failure = Cause(lookup, "DomainTimeOut");
                yield break;
            }
            IPAddress? address = lookup.Result.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            if (address == null)
            {
                failure = "CanntgetIpInfo";
                yield break;
            }

            var endPoint = new IPEndPoint(address, server.Port);
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                Initialize();
                byte[] request = SNTPData;
                Task send = Task.Run(async () =>
                {
                    await socket.ConnectAsync(endPoint);
                    await socket.SendAsync(request);
                }).WaitAsync(limit);
                while (!send.IsCompleted)
                {
                    yield return null;
                }
                if (!send.IsCompletedSuccessfully)
                {
                    failure = Cause(send, "SendTimeOut");
                    yield break;
                }

                Task<byte[]> receive = Task.Run(() => ReceiveFrom(socket, endPoint, limit));
                while (!receive.IsCompleted)
                {
                    yield return null;
                }
                if (!receive.IsCompletedSuccessfully)
                {
                    failure = Cause(receive, "ReceiveTimeOut");
                    yield break;
                }
                byte[] reply = receive.Result;
                if (Validate(reply, request.AsSpan(offTransmitTimestamp, 8)) is string reason)
                {
                    failure = $"Invalid response from {address} ({reason})";
                    yield break;
                }
                SNTPData = reply;
            }
            finally
            {
                socket.Close();
            }
        }

        // The first datagram from the server's own address and port; datagrams from anywhere else are dropped.
        private static async Task<byte[]> ReceiveFrom(Socket socket, IPEndPoint server, TimeSpan limit)
        {
            using var timer = new CancellationTokenSource(limit);
            byte[] buffer = new byte[ReceiveBufferLength];
            while (true)
            {
                SocketReceiveFromResult received;
                try
                {
                    received = await socket.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), timer.Token);
                }
                catch (OperationCanceledException)
                {
                    throw new TimeoutException("ReceiveTimeOut");
                }
                if (server.Equals(received.RemoteEndPoint))
                {
                    return buffer[..received.ReceivedBytes];
                }
            }
        }

        private static string Cause(Task task, string timeoutText)
        {
            Exception? error = task.Exception?.GetBaseException();
            return error is TimeoutException or null ? timeoutText : error.Message;
        }
    }
}
