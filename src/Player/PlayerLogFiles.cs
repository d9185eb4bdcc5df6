using Engine.Diagnostics;

namespace Player;

/// <summary>
/// The player's log in the data folder: one file per run, "player.log" for this run and the four
/// runs before it as "player.1.log" (the last) to "player.4.log" (the oldest).
/// </summary>
public static class PlayerLogFiles
{
    public const string CurrentName = "player.log";

    /// <summary>How many runs' logs are kept, this one included.</summary>
    public const int Kept = 5;

    /// <summary>Moves the earlier runs' logs one place down (dropping the oldest) and opens a new log for this run.</summary>
    public static void Open(string dataPath)
    {
        File.Delete(PathOf(dataPath, Kept - 1));
        for (int run = Kept - 2; run >= 0; run--)
        {
            string from = PathOf(dataPath, run);
            if (File.Exists(from))
            {
                File.Move(from, PathOf(dataPath, run + 1));
            }
        }
        Log.OpenFile(PathOf(dataPath, 0));
    }

    /// <summary>The log of the run <paramref name="back"/> runs before this one (0: this run).</summary>
    public static string PathOf(string dataPath, int back) =>
        Path.Combine(dataPath, back == 0 ? CurrentName : $"player.{back}.log");
}
