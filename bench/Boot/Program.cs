using System.Diagnostics;
using System.Globalization;
using Boot.Bench;

// The boot with every start bundle already on the device: wall time from the first frame to the end
// of the loading screen, in the real-time frame loop at 60 frames per second, against its floor (the
// time the 3-second in-out-sine progress animation from 0.15 needs to pass 0.99). Each boot runs in a
// fresh child process, as a player start does.
if (args.Length == 2 && args[0] == "--one")
{
    return BootRun.RunOnce(args[1]);
}

int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
string self = Environment.ProcessPath!;
string dll = typeof(BootRun).Assembly.Location;
var figures = new List<double>();
for (int i = 0; i < runs; i++)
{
    var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet")
    {
        info.ArgumentList.Add(dll);
    }
    info.ArgumentList.Add("--one");
    info.ArgumentList.Add(Directory.CreateTempSubdirectory("boot-bench-").FullName);
    using Process child = Process.Start(info)!;
    string output = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("boot-seconds ", StringComparison.Ordinal));
    if (child.ExitCode != 0 || line == null)
    {
        Console.Error.WriteLine($"run {i + 1} failed (exit {child.ExitCode}):\n{output}");
        return 1;
    }
    figures.Add(double.Parse(line["boot-seconds ".Length..], CultureInfo.InvariantCulture));
}
figures.Sort();
double floor = BootRun.FloorSeconds;
double median = figures[figures.Count / 2];
Console.WriteLine($"runs: {runs}");
Console.WriteLine($"floor (animation past 0.99): {floor:F3} s");
Console.WriteLine($"first frame to end of the loading screen: min {figures[0]:F3} s, median {median:F3} s, max {figures[^1]:F3} s");
Console.WriteLine($"over the floor: min {figures[0] - floor:F3} s, median {median - floor:F3} s (goal at most 0.150 s)");
return 0;
