/*
 * Defines the `serve` command and runs a content server until it is told to stop. Create declares
 * the options and an action that packs their values into ServeOptions, and RunAsync starts the
 * server, prints its URL and waits for cancellation or SIGTERM. The exit code is 2 for a host that
 * is not an IP address, 1 when the server cannot start and 0 after a requested stop. The URL goes
 * to standard output, while errors and the request log go to standard error, so a script can read
 * the URL on its own.
 */
using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;
using ContentServer;
using Server = ContentServer.ContentServer;

namespace Content;

/// <summary>`content serve`: a content server over a folder, with faults for tests and demos.</summary>
internal static class ServeCommand
{
    /// <summary>
    /// Only describes the command. Option values exist once a command line has been parsed, so they
    /// are read inside the action.
    /// </summary>
    public static Command Create()
    {
        var folder = new Argument<DirectoryInfo>("folder") { Description = "Content folder to serve (the --server-out of build)." };
        var host = new Option<string>("--host") { Description = "Address to listen on.", DefaultValueFactory = _ => "127.0.0.1" };
        var port = new Option<int>("--port") { Description = "Port to listen on; 0 picks a free one.", DefaultValueFactory = _ => 8765 };
        var maxConnections = new Option<int>("--max-connections") { Description = "Connections served at once.", DefaultValueFactory = _ => 256 };
        // Options without a default factory give 0, null or false when left out, so a plain
        // `content serve folder` asks for no faults.
        var refuseShare = new Option<double>("--refuse-share") { Description = "Share (0..1) of connections reset at once." };
        var errorStatus = new Option<int?>("--error-status") { Description = "HTTP status (400..599) answered instead of content." };
        // Nullable, so that leaving the option out stays different from an explicit 0.
        var errorShare = new Option<double?>("--error-share") { Description = "Share (0..1) of requests answered with --error-status (default 1)." };
        var delay = new Option<int>("--delay") { Description = "Milliseconds every request waits before its answer." };
        var bandwidth = new Option<long>("--bandwidth") { Description = "Bytes per second at most per response body; 0 = no limit." };
        var cutShare = new Option<double>("--cut-share") { Description = "Share (0..1) of bodies cut at half their Content-Length." };
        var noLengthShare = new Option<double>("--no-length-share") { Description = "Share (0..1) of bodies sent without a Content-Length, ended by closing the connection." };
        var htmlShare = new Option<double>("--html-share") { Description = "Share (0..1) of requests answered 200 with an HTML page (a captive portal)." };
        var badEncodingShare = new Option<double>("--bad-encoding-share") { Description = "Share (0..1) of requests answered 200 with a body that claims gzip and is not." };
        var firstByteDelay = new Option<int>("--first-byte-delay") { Description = "Milliseconds between a response's head and its body's first byte." };
        var seed = new Option<int?>("--seed") { Description = "Seed of the fault draws, for repeatable runs." };
        var quiet = new Option<bool>("--quiet") { Description = "No request log on standard error." };

        // An option has to be in this list to be recognised on the command line; declaring it
        // above is not enough.
        var command = new Command("serve", "Serves a content folder over HTTP. Any /rs_<32 hex>_re/<app version>.dat path answers with versions/<app version>.dat.")
        {
            folder, host, port, maxConnections, refuseShare, errorStatus, errorShare, delay, bandwidth, cutShare, noLengthShare, htmlShare, badEncodingShare, firstByteDelay, seed, quiet,
        };
        command.SetAction(async (result, cancel) =>
        {
            if (!IPAddress.TryParse(result.GetValue(host), out var address))
            {
                Console.Error.WriteLine($"error: --host {result.GetValue(host)} is not an IP address");
                return 2;
            }
            // Numbers are passed on without a range check here. If Start rejects one with an
            // ArgumentException, RunAsync reports it and returns 1.
            var options = new ServeOptions
            {
                Address = address,
                Port = result.GetValue(port),
                MaxConnections = result.GetValue(maxConnections),
                Faults = new FaultOptions
                {
                    RefuseShare = result.GetValue(refuseShare),
                    ErrorStatus = result.GetValue(errorStatus),
                    ErrorShare = result.GetValue(errorShare),
                    DelayMilliseconds = result.GetValue(delay),
                    BandwidthBytesPerSecond = result.GetValue(bandwidth),
                    CutShare = result.GetValue(cutShare),
                    NoLengthShare = result.GetValue(noLengthShare),
                    HtmlShare = result.GetValue(htmlShare),
                    BadEncodingShare = result.GetValue(badEncodingShare),
                    FirstByteDelayMilliseconds = result.GetValue(firstByteDelay),
                    Seed = result.GetValue(seed),
                },
                Log = result.GetValue(quiet) ? null : line => Console.Error.WriteLine(line),
            };
            return await RunAsync(result.GetValue(folder)!.FullName, options, cancel);
        });
        return command;
    }

    /// <summary>
    /// Owns the server for its whole life. The using declarations are released in reverse order:
    /// first the signal handler, then the token source it cancels, and the server last.
    /// </summary>
    private static async Task<int> RunAsync(string folder, ServeOptions options, CancellationToken cancel)
    {
        using var server = new Server();
        string url;
        try
        {
            // Only the exception types named in the catch become a short message and exit code 1;
            // others pass through to the caller.
            url = server.Start(folder, options);
        }
        catch (Exception error) when (error is ArgumentException or DirectoryNotFoundException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"error: {error.Message}");
            return 1;
        }
        // Joins two ways to stop, the caller's token and SIGTERM, so the wait below needs to watch
        // one token only.
        using var terminated = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            // Holds back the default action of SIGTERM, which would end the process before the
            // wait is left and the server disposed.
            context.Cancel = true;
            terminated.Cancel();
        });
        // Printed once the server has started and the signal handler is in place, so whoever waits
        // for this line can connect or send SIGTERM right away.
        Console.Out.WriteLine($"listening on {url}");
        // Pushes the line out before the endless wait, so that a program reading it through a pipe
        // is not kept waiting.
        Console.Out.Flush();
        try
        {
            // This delay has no end of its own, so cancellation is the normal way out and the
            // exception is expected, not an error.
            await Task.Delay(Timeout.Infinite, terminated.Token);
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("stopping");
        }
        return 0;
    }
}
