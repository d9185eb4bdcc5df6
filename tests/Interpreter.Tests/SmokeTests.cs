/*
 * Runs one loop through Differential.AssertSame; it prints and returns 285, the sum of the squares
 * of 0 to 9.
 */
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

public class SmokeTests
{
    [Fact]
    public void Arithmetic()
    {
        Differential.AssertSame("public static class Program { public static int Run() { int s = 0; for (int i = 0; i < 10; i++) s += i * i; Console.WriteLine(s); return s; } }");
    }
}
