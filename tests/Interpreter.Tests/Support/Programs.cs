namespace Interpreter.Tests.Support;

/// <summary>Builds theory rows of (name, program) from pairs.</summary>
public static class Programs
{
    public static TheoryData<string, string> Table(params (string Name, string Source)[] rows)
    {
        var data = new TheoryData<string, string>();
        foreach (var (name, source) in rows) data.Add(name, source);
        return data;
    }
}
