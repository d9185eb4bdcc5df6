using System.Globalization;
using Engine.Diagnostics;
using Engine.Settings;

// Modes:
//   settings-writer PATH BATCH   Flushes round after round to the store at PATH, forever. Round n
//                                sets "round" = n and the BATCH keys "r{n}_{k}", then flushes,
//                                then prints "flushed n". The parent kills it at any moment.
if (args.Length == 3 && args[0] == "settings-writer")
{
    Log.WriteToConsole = false;
    string path = args[1];
    int batch = int.Parse(args[2], CultureInfo.InvariantCulture);
    using var store = SettingsStore.Open(path);
    for (int round = store.GetInt("round", -1) + 1; ; round++)
    {
        store.SetInt("round", round);
        store.SetFloat("round_float", round + 0.5f);
        for (int k = 0; k < batch; k++)
        {
            store.SetString($"r{round}_{k}", $"value {round} {k}");
        }
        if (!store.Flush())
        {
            return 2;
        }
        Console.Out.WriteLine($"flushed {round}");
        Console.Out.Flush();
    }
}

Console.Error.WriteLine("usage: Engine.TestHelper settings-writer PATH BATCH");
return 1;
