namespace Shell.Boot;

/// <summary>The platform the game logic believes it runs on; the boot sets android.</summary>
public enum EnumPLATFORM
{
    editor = 0,
    android = 1,
    ios = 2,
}
