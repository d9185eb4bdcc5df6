using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TestServers;

/// <summary>
/// A real time server for tests: chronyd serving its own clock at stratum 8 on 127.0.0.1 at a free
/// port, never touching the system clock (-x), with its files in a temporary folder. Disposing it
/// stops the daemon; it also exits by itself after a few minutes should a test run be killed.
/// </summary>
public sealed class ChronyServer : IDisposable
{
    public const string Daemon = "/usr/sbin/chronyd";

    private readonly Process process;
    private readonly string folder;
    private readonly List<string> output = new();

    private ChronyServer(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        Port = port;
    }

    public int Port { get; }

    public string Endpoint => $"127.0.0.1:{Port}";

    public string Output
    {
        get
        {
            lock (output)
            {
                return string.Join("\n", output);
            }
        }
    }

    /// <summary>Starts the daemon and waits until it answers a client request.</summary>
    public static ChronyServer Start()
    {
        if (!File.Exists(Daemon))
        {
            throw new InvalidOperationException($"{Daemon} is missing: install the Debian package chrony (.ci/apt-packages lists it)");
        }
        string folder = Directory.CreateTempSubdirectory("chrony-").FullName;
        int port = FreePorts.Udp();
        string config = Path.Combine(folder, "chrony.conf");
        File.WriteAllLines(config,
        [
            "local stratum 8",
            "allow 127.0.0.1",
            "bindaddress 127.0.0.1",
            $"port {port}",
            "cmdport 0",
            $"pidfile {Path.Combine(folder, "chronyd.pid")}",
            $"driftfile {Path.Combine(folder, "chrony.drift")}",
        ]);
        var info = new ProcessStartInfo(Daemon)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -x leaves the system clock alone, -d stays in the foreground logging to stderr, -t ends
        // it after 5 minutes at the latest. As root it would switch to its own user, which cannot
        // write the temporary folder; otherwise -U lets it run unprivileged.
        foreach (string arg in new[] { "-x", "-d", "-f", config, "-t", "300", "-L", "0" })
        {
            info.ArgumentList.Add(arg);
        }
        info.ArgumentList.Add(Environment.UserName == "root" ? "-u" : "-U");
        if (Environment.UserName == "root")
        {
            info.ArgumentList.Add("root");
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("chronyd did not start");
        var server = new ChronyServer(process, folder, port);
        process.OutputDataReceived += (_, e) => server.Record(e.Data);
        process.ErrorDataReceived += (_, e) => server.Record(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            server.WaitUntilServing();
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // The daemon's files go with the temporary folder later.
        }
    }

    private void Record(string? line)
    {
        if (line == null)
        {
            return;
        }
        lock (output)
        {
            output.Add(line);
        }
    }

    private void WaitUntilServing()
    {
        using var client = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        client.Client.ReceiveTimeout = 200;
        var watch = Stopwatch.StartNew();
        byte[] request = new byte[48];
        request[0] = 0x1B;
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"chronyd exited with {process.ExitCode}:\n{Output}");
            }
            client.Send(request, new IPEndPoint(IPAddress.Loopback, Port));
            try
            {
                IPEndPoint? from = null;
                byte[] reply = client.Receive(ref from);
                // Serving once it claims a synchronised clock (leap indicator not 3) at a real stratum.
                if (reply.Length >= 48 && reply[0] >> 6 != 3 && reply[1] != 0)
                {
                    return;
                }
            }
            catch (SocketException)
            {
                // Not listening yet (refused) or no answer within the wait.
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"chronyd did not answer on {Endpoint}:\n{Output}");
    }

}
