/*
 * Turns the bytes of a font file into one face that can answer two questions per character: which
 * glyph draws it and how far it advances. Load reads the file, Standalone cuts the wanted face out
 * of a collection, and the constructor then finds its tables through Tables and builds a
 * CharacterMap. Table positions are absolute offsets into Data, so Data must stay unchanged for as
 * long as the face is used. Malformed input found while loading mostly surfaces as
 * InvalidDataException, which GlyphFallback catches in order to skip the font.
 */
using System.Buffers.Binary;

namespace Engine.Window.Text;

/// <summary>
/// One font face read from a TrueType or OpenType file, or taken out of a collection (.ttc/.otc).
/// Holds a standalone copy of the face's file, which the rasteriser reads, its character map and
/// its vertical metrics.
/// </summary>
public sealed class OpenTypeFace
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    private readonly CharacterMap cmap;
    /// <summary>
    /// Number of four-byte advance records at the start of hmtx; it can be smaller than the number
    /// of glyphs.
    /// </summary>
    private readonly int metricCount;
    private readonly int hmtx;

    /// <summary>
    /// Expects data whose table directory starts at byte 0, which is what Standalone returns. A
    /// missing required table throws InvalidDataException.
    /// </summary>
    private OpenTypeFace(byte[] data, string sourcePath, int index)
    {
        Data = data;
        SourcePath = sourcePath;
        Index = index;
        Tables tables = Tables.Read(data, 0);
        cmap = CharacterMap.Read(data, tables.Require("cmap"));
        int head = tables.Require("head").Offset;
        UnitsPerEm = ReadU16(data, head + 18);
        int hhea = tables.Require("hhea").Offset;
        Ascender = ReadS16(data, hhea + 4);
        Descender = ReadS16(data, hhea + 6);
        LineGap = ReadS16(data, hhea + 8);
        metricCount = ReadU16(data, hhea + 34);
        hmtx = tables.Require("hmtx").Offset;
        // Table tags are four characters long, so the trailing space is part of the name and the
        // comparison fails without it.
        IsOutlineCff = tables.Find("CFF ") != null;
    }

    /// <summary>The face as a standalone font file (never a collection).</summary>
    public byte[] Data { get; }

    public string SourcePath { get; }

    /// <summary>The face's index in its collection; 0 for a plain font file.</summary>
    public int Index { get; }

    /// <summary>
    /// Font units in one em; TextLayout divides advances and vertical metrics by it to scale them
    /// to pixels.
    /// </summary>
    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>Negative below the baseline.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Whether the outlines are CFF (an .otf face) rather than TrueType glyphs.</summary>
    public bool IsOutlineCff { get; }

    /// <summary>The file type the rasteriser is told about.</summary>
    public string FileType => IsOutlineCff ? ".otf" : ".ttf";

    /// <summary>Reads face <paramref name="index"/> of a font file or collection.</summary>
    public static OpenTypeFace Load(string path, int index = 0)
    {
        // Stays outside the try so that I/O and access errors reach the caller with their own
        // types, which GlyphFallback also handles.
        byte[] file = File.ReadAllBytes(path);
        try
        {
            return new OpenTypeFace(Standalone(file, index), path, index);
        }
        catch (Exception error) when (error is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException)
        {
            // Reads past the end of the array throw range or argument exceptions; turning them
            // into InvalidDataException lets callers treat a damaged font as one known kind of
            // failure.
            throw new InvalidDataException($"Font '{path}' (face {index}) is truncated or malformed: {error.Message}", error);
        }
    }

    /// <summary>Whether the face maps <paramref name="codepoint"/> to a real glyph (not the missing-glyph box).</summary>
    public bool HasGlyph(int codepoint) => cmap.GlyphIndex(codepoint) != 0;

    /// <summary>
    /// Gives 0, the missing-glyph box, for a character outside the map.
    /// </summary>
    public int GlyphIndex(int codepoint) => cmap.GlyphIndex(codepoint);

    /// <summary>The horizontal advance of a character in font units (glyphs past the metric list share the last advance).</summary>
    public int Advance(int codepoint)
    {
        // With 3 metrics, glyph 10 is clamped to record 2 and read at hmtx + 8. With no metrics
        // the clamp gives -1, which the next line raises to 0.
        int glyph = Math.Min(GlyphIndex(codepoint), metricCount - 1);
        return ReadU16(Data, hmtx + 4 * Math.Max(glyph, 0));
    }

    public override string ToString() => $"{Path.GetFileName(SourcePath)}#{Index}";

    /// <summary>
    /// The bytes of one face as a plain font file. A collection's tables are addressed from the start of
    /// the collection, so the face's tables are copied behind a fresh table directory.
    /// </summary>
    internal static byte[] Standalone(byte[] file, int index)
    {
        // Twelve bytes cover both the tag at 0 and the face count at 8 that are read below.
        if (file.Length < 12)
        {
            throw new InvalidDataException("Font file is shorter than its header");
        }
        if (ReadU32(file, 0) != CollectionTag)
        {
            if (index != 0)
            {
                throw new InvalidDataException($"Face {index} asked of a single-face font file");
            }
            // A plain file is returned as the same array, not copied.
            return file;
        }
        // A count too large for int turns negative here, and the check below then rejects every
        // index.
        int faces = (int)ReadU32(file, 8);
        if (index < 0 || index >= faces)
        {
            throw new InvalidDataException($"Face {index} asked of a collection of {faces}");
        }
        // The list of directory offsets follows the 12-byte header, four bytes per face, so face 2
        // is read at byte 20.
        int directory = (int)ReadU32(file, 12 + 4 * index);
        Tables tables = Tables.Read(file, directory);
        int headerSize = 12 + 16 * tables.Entries.Count;
        // Each table is padded to a multiple of four, and the loop below must advance by the same
        // rounded length to stay within this size.
        int size = headerSize + tables.Entries.Sum(t => Align4(t.Length));
        byte[] output = new byte[size];
        // The directory header can be copied unchanged because the new file keeps the same number
        // of tables in the same order.
        Array.Copy(file, directory, output, 0, 12);
        int position = headerSize;
        for (int i = 0; i < tables.Entries.Count; i++)
        {
            Table table = tables.Entries[i];
            int record = 12 + 16 * i;
            Array.Copy(file, directory + 12 + 16 * i, output, record, 16);
            // The copied record keeps its tag, checksum and length; only the offset at byte 8 is
            // replaced, since the table now lies elsewhere.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(record + 8), (uint)position);
            Array.Copy(file, table.Offset, output, position, table.Length);
            position += Align4(table.Length);
        }
        return output;
    }

    /// <summary>
    /// Rounds up to a multiple of four: 5 becomes 8, and 8 stays 8.
    /// </summary>
    private static int Align4(int value) => (value + 3) & ~3;

    /// <summary>
    /// Font files are big-endian whatever the machine. AsSpan throws when the four bytes do not fit
    /// in the array, which Load relies on to detect truncation.
    /// </summary>
    internal static uint ReadU32(byte[] data, int offset) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offset, 4));

    internal static int ReadU16(byte[] data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset, 2));

    private static int ReadS16(byte[] data, int offset) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(offset, 2));

    private readonly record struct Table(string Tag, int Offset, int Length);

    private sealed class Tables
    {
        private Tables(List<Table> entries)
        {
            Entries = entries;
        }

        public List<Table> Entries { get; }

        /// <summary>
        /// Only the directory's own position depends on the argument; the table offsets inside it
        /// count from the start of data.
        /// </summary>
        public static Tables Read(byte[] data, int directory)
        {
            int count = ReadU16(data, directory + 4);
            var entries = new List<Table>(count);
            for (int i = 0; i < count; i++)
            {
                int record = directory + 12 + 16 * i;
                string tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
                int offset = (int)ReadU32(data, record + 8);
                int length = (int)ReadU32(data, record + 12);
                // Values above the int range show up as negatives. The sum is taken as long
                // because two offsets near 2,000,000,000 would wrap to a negative int and pass the
                // test.
                if (offset < 0 || length < 0 || (long)offset + length > data.Length)
                {
                    throw new InvalidDataException($"Table '{tag}' lies outside the file");
                }
                entries.Add(new Table(tag, offset, length));
            }
            return new Tables(entries);
        }

        /// <summary>
        /// Returns the first entry with the tag, or null when there is none.
        /// </summary>
        public Table? Find(string tag)
        {
            foreach (Table table in Entries)
            {
                if (table.Tag == tag)
                {
                    return table;
                }
            }
            return null;
        }

        public Table Require(string tag) => Find(tag) ?? throw new InvalidDataException($"Font has no '{tag}' table");
    }

    /// <summary>The Unicode character map (formats 4 and 12), flattened into sorted ranges.</summary>
    private sealed class CharacterMap
    {
        /// <summary>
        /// Runs parallel to ends, whose values are inclusive. The binary search in GlyphIndex needs
        /// the ranges ascending, and they are kept in the order the file lists them.
        /// </summary>
        private readonly uint[] starts;
        private readonly uint[] ends;
        /// <summary>
        /// Takes the index of the matching range and the character, and returns the glyph; each
        /// format supplies its own rule.
        /// </summary>
        private readonly Func<int, int, int> glyphOfRange;

        private CharacterMap(uint[] starts, uint[] ends, Func<int, int, int> glyphOfRange)
        {
            this.starts = starts;
            this.ends = ends;
            this.glyphOfRange = glyphOfRange;
        }

        public static CharacterMap Read(byte[] data, Table table)
        {
            int cmap = table.Offset;
            int count = ReadU16(data, cmap + 2);
            int best = -1;
            int bestFormat = 0;
            for (int i = 0; i < count; i++)
            {
                int record = cmap + 4 + 8 * i;
                int platform = ReadU16(data, record);
                int encoding = ReadU16(data, record + 2);
                // Subtable offsets count from the start of the cmap table, not from the start of
                // the file.
                int sub = cmap + (int)ReadU32(data, record + 4);
                int format = ReadU16(data, sub);
                // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the 16-bit
                // range and 10 the full one.
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode || (format != 4 && format != 12))
                {
                    continue;
                }
                // A full-repertoire format 12 table beats the 16-bit format 4 one.
                if (best < 0 || (format == 12 && bestFormat != 12))
                {
                    // Among subtables of the same format the first one listed is kept.
                    best = sub;
                    bestFormat = format;
                }
            }
            if (best < 0)
            {
                throw new InvalidDataException("Font has no Unicode character map");
            }
            return bestFormat == 12 ? ReadFormat12(data, best) : ReadFormat4(data, best);
        }

        /// <summary>
        /// Binary search over the ranges; a character that falls in a gap between them ends the
        /// loop and yields 0.
        /// </summary>
        public int GlyphIndex(int codepoint)
        {
            uint c = (uint)codepoint;
            int low = 0;
            int high = starts.Length - 1;
            while (low <= high)
            {
                int middle = (low + high) >> 1;
                if (c < starts[middle])
                {
                    high = middle - 1;
                }
                else if (c > ends[middle])
                {
                    low = middle + 1;
                }
                else
                {
                    return glyphOfRange(middle, codepoint);
                }
            }
            return 0;
        }

        private static CharacterMap ReadFormat12(byte[] data, int sub)
        {
            int groups = (int)ReadU32(data, sub + 12);
            var starts = new uint[groups];
            var ends = new uint[groups];
            var firstGlyphs = new uint[groups];
            for (int i = 0; i < groups; i++)
            {
                int group = sub + 16 + 12 * i;
                starts[i] = ReadU32(data, group);
                ends[i] = ReadU32(data, group + 4);
                firstGlyphs[i] = ReadU32(data, group + 8);
            }
            // Glyphs run in step with the characters: a group starting at 0x4E00 with first glyph
            // 100 maps 0x4E05 to 105.
            return new CharacterMap(starts, ends, (range, c) => (int)(firstGlyphs[range] + ((uint)c - starts[range])));
        }

        private static CharacterMap ReadFormat4(byte[] data, int sub)
        {
            // The file stores twice the segment count, hence the halving.
            int segments = ReadU16(data, sub + 6) / 2;
            int endCodes = sub + 14;
            // The extra 2 skips a padding word after the end codes. With 3 segments the four
            // arrays start at sub + 14, 22, 28 and 34.
            int startCodes = endCodes + 2 * segments + 2;
            int deltas = startCodes + 2 * segments;
            int rangeOffsets = deltas + 2 * segments;
            var starts = new uint[segments];
            var ends = new uint[segments];
            for (int i = 0; i < segments; i++)
            {
                starts[i] = (uint)ReadU16(data, startCodes + 2 * i);
                ends[i] = (uint)ReadU16(data, endCodes + 2 * i);
            }
            // Runs at lookup time and reads data again, so the map keeps a reference to that
            // array.
            int Glyph(int range, int c)
            {
                int delta = ReadU16(data, deltas + 2 * range);
                int rangeOffset = ReadU16(data, rangeOffsets + 2 * range);
                if (rangeOffset == 0)
                {
                    // Arithmetic is modulo 65536, which lets an unsigned delta act as a negative
                    // one: 65 + 65507 gives 36.
                    return (c + delta) & 0xFFFF;
                }
                // The offset counts from the position of its own entry in the array. For range 1,
                // offset 4 and the third character of the segment, that is rangeOffsets + 2 + 4 +
                // 4.
                int at = rangeOffsets + 2 * range + rangeOffset + 2 * (c - (int)starts[range]);
                int glyph = ReadU16(data, at);
                // A stored 0 means no glyph and must not have the delta added, or HasGlyph would
                // report a glyph that is not there.
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            return new CharacterMap(starts, ends, Glyph);
        }
    }
}
