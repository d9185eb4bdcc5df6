/*
 * Runs an installed nginx as a child process so that a test can try a rewrite rule against the
 * real program. Start writes a configuration into the work folder, launches nginx in the
 * foreground and polls the port, handing out an instance only after a connection succeeds. The
 * caller then sends requests to BaseUrl, can read ErrorLog, and must call Dispose to end the
 * process. Start expects an executable to exist, which NginxFactAttribute checks beforehand
 * through FindExecutable.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using TestServers;

namespace Content.Tests.Support;

/// <summary>
/// A real nginx serving a content folder on a loopback port, with its configuration, pid file, logs
/// and temp folders in a folder of its own, in the foreground, stopped with the test.
/// </summary>
public sealed class Nginx : IDisposable
{
    private readonly Process process;
    private readonly string errorLog;

    private Nginx(Process process, int port, string errorLog)
    {
        this.process = process;
        this.errorLog = errorLog;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public string BaseUrl { get; }

    public static string? FindExecutable()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // /usr/sbin is added last because ordinary users often lack it in PATH, so a copy found
        // through PATH wins. The colon is the Unix separator. The result is null when no folder
        // holds the program.
        return path.Split(':').Append("/usr/sbin").Select(dir => Path.Combine(dir, "nginx")).FirstOrDefault(File.Exists);
    }

    /// <summary>Starts nginx with the server block around <paramref name="rewriteRule"/> and waits until it accepts connections.</summary>
    public static Nginx Start(string contentFolder, string workFolder, string rewriteRule)
    {
        Directory.CreateDirectory(workFolder);
        var port = FreePorts.Tcp();
        var errorLog = Path.Combine(workFolder, "error.log");
        var config = Path.Combine(workFolder, "nginx.conf");
        // Started as root, nginx would switch its workers to an unprivileged account, which cannot
        // read a temp folder open only to its owner.
        var user = Environment.UserName == "root" ? "user root;\n" : "";
        // With two dollar signs only double braces insert values, so the single braces of the
        // nginx syntax stay literal.
        File.WriteAllText(config, $$"""
            {{user}}worker_processes 1;
            pid {{workFolder}}/nginx.pid;
            error_log {{errorLog}} warn;
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{workFolder}}/client_body;
                proxy_temp_path {{workFolder}}/proxy;
                fastcgi_temp_path {{workFolder}}/fastcgi;
                uwsgi_temp_path {{workFolder}}/uwsgi;
                scgi_temp_path {{workFolder}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{contentFolder}};
                    {{rewriteRule}}
                }
            }
            """);
        // The -e option sends messages written before the configuration is read to the same log.
        // "daemon off;" keeps nginx attached, so this Process object stays the running master and
        // can be watched and killed.
        var start = new ProcessStartInfo(FindExecutable()!)
        {
            ArgumentList = { "-p", workFolder, "-e", errorLog, "-c", config, "-g", "daemon off;" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(start)!;
        var nginx = new Nginx(process, port, errorLog);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            // The exit is checked before each probe, so a bad configuration is reported at once
            // with nginx's own message and does not use up the 15 seconds.
            if (process.HasExited)
            {
                throw new InvalidOperationException($"nginx exited with {process.ExitCode}: {process.StandardError.ReadToEnd()} {nginx.ErrorLog()}");
            }
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return nginx;
            }
            catch (SocketException)
            {
                // A refused connection means nginx is not listening yet.
                Thread.Sleep(50);
            }
        }
        // No caller holds the instance at this point, so the process is ended here. ErrorLog still
        // works afterwards because it reads a file.
        nginx.Dispose();
        throw new TimeoutException($"nginx did not listen on port {port} within 15 s: {nginx.ErrorLog()}");
    }

    public string ErrorLog() => File.Exists(errorLog) ? File.ReadAllText(errorLog) : "";

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // The worker processes are children of the master, so the whole tree is killed.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        process.Dispose();
    }

}
