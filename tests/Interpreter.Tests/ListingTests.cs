using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>
/// The listings of translated code: the same for the same module every time (nothing in them
/// depends on the run), and written for the bench workloads when INTERPRETER_LISTINGS names a folder.
/// </summary>
public class ListingTests
{
    [Fact]
    public void BenchWorkloadsListTheSameInEveryDomain()
    {
        var module = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Workloads.dll"));
        var first = Listings.OfModule(module);
        Assert.Equal(first, Listings.OfModule(module));
        Assert.Contains("Workloads.NBody::Run: frame ", first);
        Assert.DoesNotContain("not translated", first);
        Listings.Record(module, "Workloads");
    }
}
