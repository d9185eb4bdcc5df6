/*
 * Sums scores through an interface, looks up a struct key in a dictionary and switches on a
 * shape's type, returning one combined number.
 */
namespace ScriptHostWarmup;

/// <summary>Virtual and interface calls, a generic container, a switch and interpreted value types.</summary>
public static class Shapes
{
    public static int Run()
    {
        var shapes = new List<Shape> { new Circle(1f), new Box(2f, 3f) };
        int total = 0;
        foreach (IScored scored in shapes)
        {
            total += scored.Score;
        }
        var cells = new Dictionary<Cell, string> { [new Cell(1, 2)] = "start" };
        Cell moved = new Cell(1, 1);
        moved.Column++;
        string label = cells.ContainsKey(moved) ? cells[moved] : "none";
        // Arms are tried in order, so a Box whose Area is 5 or less falls to 3.
        int kind = shapes[1] switch
        {
            Circle => 1,
            Box { Area: > 5f } => 2,
            _ => 3,
        };
        return total + label.Length + kind + shapes[0].ToString().Length;
    }
}
