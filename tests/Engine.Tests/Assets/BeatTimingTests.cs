/*
 * Checks that BeatTiming.Parse turns JSON into a map between beat numbers and seconds that works
 * in both directions, for a regular grid and for explicit beat times. It also covers the order and
 * range lookup of notes and the messages for malformed input. Each test parses its own inline
 * text, so no engine or file is needed.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class BeatTimingTests
{
    [Fact]
    public void A_regular_grid_maps_beats_to_seconds_from_the_offset_and_back()
    {
        BeatTiming timing = BeatTiming.Parse("song", """{"bpm": 120, "offset": 0.25, "beatsPerBar": 3}""");

        Assert.Equal(0.5, timing.SecondsPerBeat);
        Assert.Equal(3, timing.BeatsPerBar);
        Assert.Empty(timing.Beats);
        // A beat lasts 60 / 120 = 0.5 seconds, so a time is 0.25 + beat * 0.5: beat 4 falls at
        // 2.25. Backwards, time 0 is (0 - 0.25) / 0.5 = beat -0.5, before the first beat.
        Assert.Equal(0.25, timing.TimeOfBeat(0));
        Assert.Equal(2.25, timing.TimeOfBeat(4));
        Assert.Equal(0.5, timing.TimeOfBeat(0.5));
        Assert.Equal(4, timing.BeatAt(2.25));
        Assert.Equal(-0.5, timing.BeatAt(0));
    }

    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(1.0, 1.5)]
    [InlineData(1.5, 1.75)]
    [InlineData(2.5, 2.125)]
    [InlineData(3.0, 2.25)]
    [InlineData(4.0, 2.75)]
    [InlineData(-1.0, 0.5)]
    public void Explicit_beat_times_are_followed_and_extended_at_the_tempo(double beat, double seconds)
    {
        // Beats speed up: gaps of 0.5 then 0.25 seconds; the tempo (120 bpm) carries on past both ends.
        BeatTiming timing = BeatTiming.Parse("song", """{"bpm": 120, "beats": [1.0, 1.5, 2.0, 2.25]}""");

        // Beat 2.5 lies halfway between 2.0 and 2.25, so 2.125. Beat 4 is one past the last listed
        // beat, so 2.25 + 0.5 = 2.75, and beat -1 is 1.0 - 0.5.
        Assert.Equal(seconds, timing.TimeOfBeat(beat), 9);
        Assert.Equal(beat, timing.BeatAt(seconds), 9);
    }

    [Fact]
    public void Notes_come_in_time_order_and_a_window_holds_those_from_its_start_up_to_its_end()
    {
        BeatTiming timing = BeatTiming.Parse("song", """
            {"bpm": 100, "notes": [
              {"time": 2.0, "lane": 1, "tag": "b"}, {"time": 1.0, "lane": 0, "duration": 0.5, "tag": "hold"},
              {"time": 2.0, "lane": 2, "tag": "c"}, {"time": 3.0}]}
            """);

        // "b" and "c" share the time 2.0 and must keep their order in the file, so the sort has to
        // be stable.
        Assert.Equal(new[] { "hold", "b", "c", null }, timing.Notes.Select(n => n.Tag));
        Assert.Equal(new BeatNote(1.0, 0, 0.5, "hold"), timing.Notes[0]);
        // The start is included and the end is not: the note at 3.0 stays out here, and those at
        // 2.0 stay out below. A window that ends before it starts is empty.
        Assert.Equal(new[] { "b", "c" }, timing.NotesBetween(1.5, 3.0).Select(n => n.Tag));
        Assert.Equal(new[] { "hold" }, timing.NotesBetween(0, 2.0).Select(n => n.Tag));
        Assert.Equal(0, timing.NotesBetween(3.5, 10).Count);
        Assert.Equal(0, timing.NotesBetween(2.5, 1.0).Count);
    }

    [Theory]
    [InlineData("""{"offset": 1}""", "\"bpm\" is missing")]
    [InlineData("""{"bpm": 0}""", "bpm must be a positive number")]
    [InlineData("""{"bpm": "fast"}""", "Beat timing 'song'")]
    [InlineData("""{"bpm": 60, "beatsPerBar": 0}""", "beatsPerBar must be at least 1")]
    [InlineData("""{"bpm": 60, "beats": [1, 1]}""", "increasing order")]
    [InlineData("""{"bpm": 60, "notes": [{"lane": 1}]}""", "a note has no \"time\"")]
    [InlineData("""{"bpm": 60, "notes": [{"time": -1}]}""", "a note needs a time")]
    [InlineData("""[1, 2]""", "must hold a JSON object")]
    [InlineData("""{"bpm": 60""", "Beat timing 'song'")]
    public void A_malformed_file_says_what_is_wrong(string json, string message)
    {
        AssetFormatException e = Assert.Throws<AssetFormatException>(() => BeatTiming.Parse("song", json));

        Assert.Contains(message, e.Message);
    }
}
