/*
 * Pairs a row and a column; the object overload of Equals defers to the typed one, and the hash
 * combines the same two fields, so equal cells hash alike.
 */
namespace ScriptHostWarmup;

/// <summary>An interpreted value type, copied and compared.</summary>
public struct Cell(int row, int column) : IEquatable<Cell>
{
    public int Row = row;
    public int Column = column;

    public readonly bool Equals(Cell other) => Row == other.Row && Column == other.Column;

    public override readonly bool Equals(object? obj) => obj is Cell other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Row, Column);
}
