using System.Text;
using Engine.Diagnostics;

namespace GameLogic;

/// <summary>The sample's songs, listed by tempo through a comparison of its own.</summary>
public static class SongList
{
    public static void LogByTempo()
    {
        var songs = new List<Song> { new("Neon Run", 128), new("Slow Tide", 90), new("Intro", 120) };
        songs.Sort((a, b) => a.Bpm.CompareTo(b.Bpm));
        var line = new StringBuilder("GameLogic: songs by tempo:");
        foreach (Song song in songs)
        {
            line.Append(' ').Append(song.Name).Append(" (").Append(song.Bpm).Append(')');
        }
        Log.Info(line.ToString());
    }
}
