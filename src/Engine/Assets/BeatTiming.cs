using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The beat grid and note chart of a piece of music, for keeping the game in time with it. Beats
/// follow the tempo from the offset, or an explicit list of beat times when the tempo varies.
/// </summary>
public sealed class BeatTiming : Asset
{
    private readonly double[] beats;
    private readonly BeatNote[] notes;

    public BeatTiming(string name, double bpm, double offset, int beatsPerBar, string? clipName,
        IReadOnlyList<double> beats, IReadOnlyList<BeatNote> notes)
        : base(name)
    {
        if (!double.IsFinite(bpm) || bpm <= 0)
        {
            throw new AssetFormatException($"Beat timing '{name}': bpm must be a positive number");
        }
        if (!double.IsFinite(offset))
        {
            throw new AssetFormatException($"Beat timing '{name}': offset must be a number");
        }
        if (beatsPerBar < 1)
        {
            throw new AssetFormatException($"Beat timing '{name}': beatsPerBar must be at least 1");
        }
        for (int i = 0; i < beats.Count; i++)
        {
            if (!double.IsFinite(beats[i]) || (i > 0 && beats[i] <= beats[i - 1]))
            {
                throw new AssetFormatException($"Beat timing '{name}': beat times must be numbers in increasing order (at {i})");
            }
        }
        foreach (BeatNote note in notes)
        {
            if (!double.IsFinite(note.Time) || note.Time < 0 || !double.IsFinite(note.Duration) || note.Duration < 0 || note.Lane < 0)
            {
                throw new AssetFormatException($"Beat timing '{name}': a note needs a time and duration of 0 or more and a lane of 0 or more");
            }
        }
        Bpm = bpm;
        Offset = offset;
        BeatsPerBar = beatsPerBar;
        ClipName = clipName;
        this.beats = beats.ToArray();
        // Stable sort: notes at the same time keep the order the chart gives them.
        this.notes = notes.OrderBy(n => n.Time).ToArray();
    }

    /// <summary>Beats per minute of the regular grid, and of the extrapolation past an explicit list.</summary>
    public double Bpm { get; }

    /// <summary>Seconds from the start of the clip to beat 0.</summary>
    public double Offset { get; }

    public int BeatsPerBar { get; }

    /// <summary>The asset name of the music this timing belongs to, if the file names one.</summary>
    public string? ClipName { get; }

    /// <summary>Explicit beat times in seconds; empty when the beats follow <see cref="Bpm"/> from <see cref="Offset"/>.</summary>
    public IReadOnlyList<double> Beats => beats;

    /// <summary>The notes in time order.</summary>
    public IReadOnlyList<BeatNote> Notes => notes;

    public double SecondsPerBeat => 60.0 / Bpm;

    /// <summary>Seconds at which a (fractional) beat falls.</summary>
    public double TimeOfBeat(double beat)
    {
        if (beats.Length == 0)
        {
            return Offset + beat * SecondsPerBeat;
        }
        if (beat <= 0)
        {
            return beats[0] + beat * SecondsPerBeat;
        }
        int last = beats.Length - 1;
        if (beat >= last)
        {
            return beats[last] + (beat - last) * SecondsPerBeat;
        }
        int whole = (int)Math.Floor(beat);
        return beats[whole] + (beat - whole) * (beats[whole + 1] - beats[whole]);
    }

    /// <summary>The (fractional) beat at a time in seconds: the inverse of <see cref="TimeOfBeat"/>.</summary>
    public double BeatAt(double seconds)
    {
        if (beats.Length == 0)
        {
            return (seconds - Offset) / SecondsPerBeat;
        }
        if (seconds <= beats[0])
        {
            return (seconds - beats[0]) / SecondsPerBeat;
        }
        int last = beats.Length - 1;
        if (seconds >= beats[last])
        {
            return last + (seconds - beats[last]) / SecondsPerBeat;
        }
        int index = Array.BinarySearch(beats, seconds);
        if (index >= 0)
        {
            return index;
        }
        int below = ~index - 1;
        return below + (seconds - beats[below]) / (beats[below + 1] - beats[below]);
    }

    /// <summary>The notes with <paramref name="from"/> ≤ time &lt; <paramref name="to"/>, in time order, without copying.</summary>
    public ArraySegment<BeatNote> NotesBetween(double from, double to)
    {
        int start = FirstNoteAtOrAfter(from);
        int end = Math.Max(start, FirstNoteAtOrAfter(to));
        return new ArraySegment<BeatNote>(notes, start, end - start);
    }

    /// <summary>
    /// Reads the JSON form:
    /// <c>{"bpm", "offset", "beatsPerBar", "clip", "beats": [seconds], "notes": [{"time", "lane", "duration", "tag"}]}</c>;
    /// only "bpm" is required.
    /// </summary>
    public static BeatTiming Parse(string name, string json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new AssetFormatException($"Beat timing '{name}': the file must hold a JSON object");
            }
            double bpm = root.TryGetProperty("bpm", out JsonElement b) ? b.GetDouble()
                : throw new AssetFormatException($"Beat timing '{name}': \"bpm\" is missing");
            double offset = root.TryGetProperty("offset", out JsonElement o) ? o.GetDouble() : 0;
            int perBar = root.TryGetProperty("beatsPerBar", out JsonElement p) ? p.GetInt32() : 4;
            string? clip = root.TryGetProperty("clip", out JsonElement c) && c.ValueKind != JsonValueKind.Null ? c.GetString() : null;
            var beatList = new List<double>();
            if (root.TryGetProperty("beats", out JsonElement beatArray))
            {
                foreach (JsonElement beat in beatArray.EnumerateArray())
                {
                    beatList.Add(beat.GetDouble());
                }
            }
            var noteList = new List<BeatNote>();
            if (root.TryGetProperty("notes", out JsonElement noteArray))
            {
                foreach (JsonElement note in noteArray.EnumerateArray())
                {
                    noteList.Add(new BeatNote(
                        note.TryGetProperty("time", out JsonElement t) ? t.GetDouble()
                            : throw new AssetFormatException($"Beat timing '{name}': a note has no \"time\""),
                        note.TryGetProperty("lane", out JsonElement l) ? l.GetInt32() : 0,
                        note.TryGetProperty("duration", out JsonElement d) ? d.GetDouble() : 0,
                        note.TryGetProperty("tag", out JsonElement g) && g.ValueKind != JsonValueKind.Null ? g.GetString() : null));
                }
            }
            return new BeatTiming(name, bpm, offset, perBar, clip, beatList, noteList);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new AssetFormatException($"Beat timing '{name}': {e.Message}", e);
        }
    }

    private int FirstNoteAtOrAfter(double time)
    {
        int low = 0;
        int high = notes.Length;
        while (low < high)
        {
            int mid = (low + high) >>> 1;
            if (notes[mid].Time < time)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }
        return low;
    }
}
