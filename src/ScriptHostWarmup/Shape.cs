namespace ScriptHostWarmup;

/// <summary>A base class with an overridden and an inherited member.</summary>
public abstract class Shape : IScored
{
    public abstract float Area { get; }

    public virtual int Score => (int)Area;

    public override string ToString() => GetType().Name + " " + Score;
}
