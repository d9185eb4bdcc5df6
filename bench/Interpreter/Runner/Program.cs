using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using Interpreter;

// Runs each workload benchmark natively and through the interpreter and prints the ratios.
// Usage: InterpreterBench [path/to/Workload.dll] [--quick]
var quick = args.Contains("--quick");
var path = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal))
    ?? Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../Workload/bin/Release/netstandard2.1/Workload.dll"));
if (!File.Exists(path))
{
    Console.Error.WriteLine($"workload module not found at {path}; build bench/Interpreter/Workload -c Release first");
    return 2;
}
var bytes = File.ReadAllBytes(path);
var nativeAsm = new AssemblyLoadContext("native").LoadFromStream(new MemoryStream(bytes));
var nativeType = nativeAsm.GetType("Workload.Benchmarks")!;
var domain = new ScriptDomain();
domain.LoadModule(bytes);
var scriptType = domain.GetScriptType("Workload.Benchmarks")!;

var names = nativeType.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.ReturnType == typeof(long)).Select(m => m.Name).ToArray();
Console.WriteLine("| benchmark | n | native ms | interpreter ms | ratio |");
Console.WriteLine("|---|---:|---:|---:|---:|");
var ratios = new List<double>();
foreach (var name in names)
{
    var nm = nativeType.GetMethod(name)!;
    var sm = scriptType.GetMethod(name, 1)!;
    var n = 1000;
    // Grow n until the native run takes long enough to time.
    while (Time(() => nm.Invoke(null, [n])) < (quick ? 5 : 40) && n < 1 << 28) n *= 2;
    var expected = (long)nm.Invoke(null, [n])!;
    var actual = (long)domain.Invoke(sm, null, n)!;
    if (expected != actual) Console.Error.WriteLine($"{name}: checksum differs (native {expected}, interpreted {actual})");
    var native = Best(() => nm.Invoke(null, [n]), quick ? 1 : 5);
    var interp = Best(() => domain.Invoke(sm, null, n), quick ? 1 : 3);
    var ratio = interp / native;
    ratios.Add(ratio);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {n} | {native:F1} | {interp:F1} | {ratio:F1}x |"));
}
var geo = Math.Exp(ratios.Average(Math.Log));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| geometric mean | | | | {geo:F1}x |"));
return 0;

static double Time(Action a)
{
    var sw = Stopwatch.StartNew();
    a();
    return sw.Elapsed.TotalMilliseconds;
}

static double Best(Action a, int runs)
{
    var best = double.MaxValue;
    for (var i = 0; i < runs; i++) best = Math.Min(best, Time(a));
    return best;
}
