namespace ScriptHostWarmup;

/// <summary>Something that counts towards a score.</summary>
public interface IScored
{
    int Score { get; }
}
