using System.Globalization;
using Window.Bench;

// The windowed player as a user starts it: process start to the first drawn frame, and the frame
// pacing and CPU use while the loading screen idles at 60 frames per second. The player runs as a
// child process on the session's display, or on an Xvfb display started here when none is set.
// Usage: [all|startup|idle] [runs] [idle seconds] [--player FOLDER]  (default: the player's Release build)
string? playerFolder = null;
int at = Array.IndexOf(args, "--player");
if (at >= 0 && at + 1 < args.Length)
{
    playerFolder = Path.GetFullPath(args[at + 1]);
    args = args[..at].Concat(args[(at + 2)..]).ToArray();
}
string mode = args.Length > 0 ? args[0] : "all";
int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 9;
string configuration = typeof(PlayerRun).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyConfigurationAttribute), false)
    .OfType<System.Reflection.AssemblyConfigurationAttribute>().FirstOrDefault()?.Configuration ?? "Release";
using var display = Display.Ensure();
var player = new PlayerRun(playerFolder ?? PlayerRun.BuildFolder(configuration), display.Name);
Console.WriteLine($"player: {player.Dll}");
Console.WriteLine($"display: {display.Name}{(display.Started ? " (Xvfb started by the benchmark)" : "")}");

if (mode is "startup" or "all")
{
    var wall = new List<double>();
    var inProcess = new List<double>();
    player.FirstFrame();
    for (int i = 0; i < runs; i++)
    {
        (double seen, double reported) = player.FirstFrame();
        wall.Add(seen);
        inProcess.Add(reported);
    }
    Console.WriteLine($"process start to first drawn frame, {runs} runs after one warm-up:");
    Console.WriteLine($"  seen by the parent (spawn to the log line): {Summary(wall)}");
    Console.WriteLine($"  reported by the player (process start time to present): {Summary(inProcess)} (goal at most 0.400 s)");
}

if (mode is "idle" or "all")
{
    double seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 20;
    IdleFigures idle = player.Idle(warmUpSeconds: 6, seconds);
    Console.WriteLine($"loading screen idling at 60 fps, {seconds:0} s after {6} s of start-up:");
    Console.WriteLine($"  player CPU: {idle.PlayerCpuPercent:0.0} % of one core (goal: a few percent)");
    if (idle.ServerCpuPercent is double server)
    {
        Console.WriteLine($"  X server CPU: {server:0.0} % of one core");
    }
    Console.WriteLine($"  {idle.FrameLine}");
}
return 0;

static string Summary(List<double> values)
{
    values.Sort();
    return FormattableString.Invariant($"min {values[0]:0.000} s, median {values[values.Count / 2]:0.000} s, max {values[^1]:0.000} s");
}
