namespace Shell.Tests.Boot;

/// <summary>Counts the calls of the built-in start function that the development path looks up by name.</summary>
public static class BuiltInGameLogicProbe
{
    public static int Calls;
}

/// <summary>Game logic built into the program, as the development path expects it.</summary>
public static class MainManager
{
    public static void Init() => BuiltInGameLogicProbe.Calls++;
}
