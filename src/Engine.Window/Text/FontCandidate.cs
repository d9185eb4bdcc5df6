/*
 * Ties a font file and face index to the characters it covers, kept as parallel arrays of
 * inclusive range bounds.
 */
namespace Engine.Window.Text;

/// <summary>One installed font face as fontconfig reports it, with the characters it covers.</summary>
public sealed class FontCandidate
{
    private readonly uint[] starts;
    private readonly uint[] ends;

    internal FontCandidate(string path, int index, string family, uint[] starts, uint[] ends)
    {
        Path = path;
        Index = index;
        Family = family;
        this.starts = starts;
        this.ends = ends;
    }

    public string Path { get; }

    public int Index { get; }

    public string Family { get; }

    public bool Covers(int codepoint)
    {
        // Needs starts in ascending order; a miss gives the complement of the next larger start.
        // With starts 0x20 and 0xA0, 0x41 gives ~1, so range 0 decides.
        int at = Array.BinarySearch(starts, (uint)codepoint);
        if (at < 0)
        {
            at = ~at - 1;
        }
        return at >= 0 && (uint)codepoint <= ends[at];
    }

    public override string ToString() => $"{Family} ({System.IO.Path.GetFileName(Path)}#{Index})";
}
