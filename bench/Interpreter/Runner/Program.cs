using System.Globalization;
using Interpreter.Bench;

// Times every workload natively, through our interpreter, natively with tiered compilation off and
// under Mono (interpreter and JIT), checks that each column's checksums equal native's, and prints one
// comparison table per set of workloads. Exit 1 on any mismatch.
//   interpreter-bench [--runs N] [--scale F] [--only Name,Name] [--set game|module] [--no-mono] [--mono-host PATH]
// Internally, "interpreter-bench --measure-interpreted|--measure-native RUNS Type=ITERATIONS" measures
// one workload in a child process and prints its result line.
// "interpreter-bench --profile [Name[=ITERATIONS]...]", from a build made with -c Profile, counts the
// instructions our interpreter runs per workload (bench/Interpreter/profile.sh).

string modulePath = Path.Combine(AppContext.BaseDirectory, "Workloads.dll");
if (args.Length == 3 && args[0] is ChildMode.InterpretedFlag or ChildMode.NativeFlag) return ChildMode.Run(args[0], modulePath, args[1], args[2]);
if (args.Length > 0 && args[0] == ProfileMode.Flag) return ProfileMode.Run(modulePath, args[1..]);

int runs = 5;
double scale = 1;
string[]? only = null;
WorkloadSet? set = null;
bool mono = true;
string monoHost = Path.Combine(AppContext.BaseDirectory, "MonoHost.exe");
for (int i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--runs": runs = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--scale": scale = double.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--only": only = Value().Split(','); break;
        case "--set":
            set = Value() switch
            {
                "game" => WorkloadSet.GameLike,
                "module" => WorkloadSet.ModuleBound,
                var other => throw new ArgumentException($"--set {other}: game or module"),
            };
            break;
        case "--no-mono": mono = false; break;
        case "--mono-host": monoHost = Path.GetFullPath(Value()); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}
if (runs < 1 || scale <= 0)
{
    Console.Error.WriteLine("--runs must be at least 1 and --scale above 0");
    return 2;
}

var workloads = Workload.All
    .Where(w => only == null || only.Contains(w.Name, StringComparer.OrdinalIgnoreCase))
    .Where(w => set == null || w.Set == set)
    .Select(w => w with { Iterations = Math.Max(1, (int)(w.Iterations * scale)) })
    .ToList();
if (workloads.Count == 0)
{
    Console.Error.WriteLine("no workload matches --only");
    return 2;
}

var native = new NativeColumn(modulePath);
var nativeCells = Measure("native", w => native.Measure(w, runs));
bool mismatch = false;
var columns = new List<ChildColumn> { ChildMode.Interpreted(), ChildMode.NativeWithoutTiering() };
if (mono) columns.AddRange([ChildColumn.Mono(monoHost, modulePath, interpreter: true), ChildColumn.Mono(monoHost, modulePath, interpreter: false)]);
var measured = new List<(string Title, Dictionary<string, Cell> Cells)>();
foreach (var column in columns)
{
    var cells = Measure(column.Title, w => column.Measure(w, runs));
    foreach (var w in workloads)
    {
        var cell = cells[w.Name];
        long expected = nativeCells[w.Name].Checksum;
        if (!cell.IsMeasured || cell.Checksum == expected) continue;
        Console.Error.WriteLine($"CHECKSUM MISMATCH: {w.Name} under {column.Title} returned {cell.Checksum}, native {expected}");
        cells[w.Name] = Cell.NotAvailable($"checksum {cell.Checksum} differs from native {expected}");
        mismatch = true;
    }
    measured.Add((column.Title, cells));
}

Console.WriteLine();
Console.WriteLine($"Median of {runs} runs per cell after warm-up; iterations x{scale.ToString(CultureInfo.InvariantCulture)}.");
foreach (var group in workloads.GroupBy(w => w.Set))
{
    var report = new Report(group.ToList(), nativeCells);
    foreach (var (title, cells) in measured) report.Add(title, cells);
    Console.WriteLine();
    Console.WriteLine(group.Key == WorkloadSet.GameLike ? "Game-like workloads:" : "Module-bound workloads:");
    Console.WriteLine();
    Console.Write(report.Render());
}
return mismatch ? 1 : 0;

// Progress goes to standard error, so standard output can be redirected to hold just the report.
Dictionary<string, Cell> Measure(string title, Func<Workload, Cell> measure)
{
    var cells = new Dictionary<string, Cell>();
    foreach (var w in workloads)
    {
        var cell = measure(w);
        Console.Error.WriteLine($"  {title,-16} {w.Name,-16} {(cell.IsMeasured ? $"{cell.Milliseconds:0.0} ms" : "n/a: " + cell.Missing)}");
        cells[w.Name] = cell;
    }
    return cells;
}
