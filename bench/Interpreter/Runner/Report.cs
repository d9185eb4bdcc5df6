/*
 * Collects one set of cells per column and renders them as text. Columns are added first, in
 * display order, with ours leading; Render then walks the workloads and looks up each cell by
 * workload name, so every dictionary needs an entry for every workload. Notes are gathered while
 * the rows are written, which is why they are printed last.
 */
using System.Globalization;
using System.Text;

namespace Interpreter.Bench;

/// <summary>
/// The Markdown table of every column against native, with geometric means of the ratios; cells
/// that could not be measured show "n/a" with a numbered note giving the reason.
/// </summary>
public sealed class Report(IReadOnlyList<Workload> workloads, IReadOnlyDictionary<string, Cell> native)
{
    private readonly List<(string Title, IReadOnlyDictionary<string, Cell> Cells)> columns = [];
    /// <summary>
    /// Kept between calls to Render; since Note reuses equal reasons, rendering again gives the
    /// same numbers.
    /// </summary>
    private readonly List<string> notes = [];

    public void Add(string title, IReadOnlyDictionary<string, Cell> cells) => columns.Add((title, cells));

    public string Render()
    {
        var text = new StringBuilder();
        text.Append("| workload | native ms |");
        foreach (var (title, _) in columns) text.Append($" {title} ms | {title}/native |");
        text.AppendLine();
        text.Append("|---|---:|");
        foreach (var _ in columns) text.Append("---:|---:|");
        text.AppendLine();

        foreach (var w in workloads)
        {
            text.Append($"| {w.Name} | {Ms(native[w.Name].Milliseconds)} |");
            foreach (var (_, cells) in columns)
            {
                var cell = cells[w.Name];
                // A cell of 250 ms against 100 ms native shows as 2.50x, so larger means slower
                // than native.
                if (cell.IsMeasured) text.Append($" {Ms(cell.Milliseconds)} | {Ratio(cell.Milliseconds / native[w.Name].Milliseconds)} |");
                else text.Append($" n/a [{Note(cell.Missing!)}] | n/a |");
            }
            text.AppendLine();
        }

        text.Append("| **geometric mean** | |");
        foreach (var (_, cells) in columns)
        {
            // Unmeasured cells are left out of the mean, and the row then says how many counted,
            // such as "(12 of 13)".
            var ratios = workloads.Where(w => cells[w.Name].IsMeasured)
                .Select(w => cells[w.Name].Milliseconds / native[w.Name].Milliseconds).ToList();
            string partial = ratios.Count < workloads.Count ? $" ({ratios.Count} of {workloads.Count})" : "";
            // The leading bar closes an empty cell under the column's ms heading, so the mean
            // lands under its ratio heading.
            text.Append(ratios.Count == 0 ? " | n/a |" : $" | **{Ratio(GeometricMean(ratios))}**{partial} |");
        }
        text.AppendLine();

        AppendHeadToHead(text);
        if (notes.Count > 0) text.AppendLine();
        for (int i = 0; i < notes.Count; i++) text.AppendLine($"[{i + 1}] {notes[i]}");
        return text.ToString();
    }

    /// <summary>The first column (ours) against each other one, on the workloads both could run.</summary>
    private void AppendHeadToHead(StringBuilder text)
    {
        if (columns.Count < 2) return;
        var (ourTitle, ours) = columns[0];
        foreach (var (title, cells) in columns.Skip(1))
        {
            // Each pair uses its own shared workloads, so this figure can differ from the quotient
            // of the two means in the table.
            var both = workloads.Where(w => ours[w.Name].IsMeasured && cells[w.Name].IsMeasured).ToList();
            // Without a shared workload the mean would be 0 / 0, which is NaN.
            if (both.Count == 0) continue;
            double mean = GeometricMean(both.Select(w => ours[w.Name].Milliseconds / cells[w.Name].Milliseconds));
            text.AppendLine();
            text.Append($"{ourTitle}/{title}, geometric mean over the {both.Count} workloads both ran: {Ratio(mean)}");
            text.AppendLine(mean < 1 ? " (ours faster)" : " (ours slower)");
        }
    }

    /// <summary>
    /// Returns the 1-based number of a reason, adding it on first use, so cells that failed for the
    /// same reason share one note.
    /// </summary>
    private int Note(string reason)
    {
        int index = notes.IndexOf(reason);
        if (index < 0)
        {
            notes.Add(reason);
            index = notes.Count - 1;
        }
        return index + 1;
    }

    /// <summary>
    /// Averages logarithms and raises e to the result, so 2 and 0.5 cancel out to 1. Callers check
    /// for an empty list first.
    /// </summary>
    private static double GeometricMean(IEnumerable<double> ratios)
    {
        var list = ratios.ToList();
        return Math.Exp(list.Sum(Math.Log) / list.Count);
    }

    /// <summary>
    /// The format is chosen before rounding, so 9.996 prints as 10.00 while 10 prints as 10.0.
    /// </summary>
    private static string Ms(double ms) => ms.ToString(ms < 10 ? "0.00" : "0.0", CultureInfo.InvariantCulture);

    private static string Ratio(double r) => r.ToString(r < 10 ? "0.00" : "0.0", CultureInfo.InvariantCulture) + "x";
}
