/*
 * Tests the bridge, through which callers reach classes by name and get proxies for their objects.
 * The constructor registers test.Counter, whose lambdas work on a private Counter as state; tests
 * then find the class, call through BridgeClass and BridgeObject, and check results and faults.
 * xUnit builds a new instance for a test, so a registration changed in one test does not reach
 * another.
 */
using Engine.Bridge;

namespace Engine.Tests.Bridge;

/// <summary>The object model on a host with a small registered class.</summary>
public class BridgeObjectModelTests
{
    private sealed class Counter
    {
        public int Value;
    }

    private readonly BridgeHost host = new();

    public BridgeObjectModelTests()
    {
        // Methods are told apart by name and argument count, so get exists with none and with one.
        // An implementation receives the raw state and boxed arguments, and wraps a new object in
        // a HostObject so that the caller gets a proxy.
        host.Register(new BridgeClassDefinition("test.Counter")
            .StaticField("LIMIT", () => 10)
            .StaticField("NOTHING", () => null)
            .StaticMethod("create", 1, args => new HostObject("test.Counter", new Counter { Value = (int)args[0]! }))
            .StaticMethod("sum", 2, args => ((Counter)args[0]!).Value + ((Counter)args[1]!).Value)
            .StaticMethod("describe", 1, args => args[0] == null ? "none" : "some")
            .StaticMethod("broken", 0, _ => throw new InvalidOperationException("deliberate"))
            .Method("add", 1, (state, args) => ((Counter)state).Value += (int)args[0]!)
            .Method("get", 0, (state, _) => ((Counter)state).Value)
            .Method("get", 1, (state, args) => ((Counter)state).Value * (int)args[0]!)
            .Method("pattern", 2, (_, args) => ((long[])args[0]!).Length + (int)args[1]!)
            .Method("copy", 0, (state, _) => new HostObject("test.Counter", new Counter { Value = ((Counter)state).Value })));
    }

    [Fact]
    public void Static_fields_static_calls_and_instance_calls_carry_arguments_and_results()
    {
        using BridgeClass counters = host.FindClass("test.Counter");
        Assert.Equal(10, counters.GetStatic<int>("LIMIT"));
        Assert.Null(counters.GetStatic<BridgeObject>("NOTHING"));

        using BridgeObject counter = counters.CallStatic<BridgeObject>("create", 5)!;
        Assert.Equal("test.Counter", counter.ClassName);
        // The counter starts at 5, so adding 3 gives 8 and get with a factor of 2 gives 16.
        counter.Call("add", 3);
        Assert.Equal(8, counter.Call<int>("get"));
        Assert.Equal(16, counter.Call<int>("get", 2));
        // The long array arrives with its element type intact, since the implementation casts it
        // back: length 2 plus 0 is 2.
        Assert.Equal(2, counter.Call<int>("pattern", new long[] { 0, 40 }, 0));

        // Proxies passed as arguments reach the implementation as their state.
        using BridgeObject copy = counter.Call<BridgeObject>("copy")!;
        // The copy has its own state and goes from 8 to 9, so the sum is 17 while the first
        // counter stays at 8.
        copy.Call("add", 1);
        Assert.Equal(17, counters.CallStatic<int>("sum", counter, copy));
        Assert.Equal(8, counter.Call<int>("get"));
    }

    [Fact]
    public void A_lone_null_argument_is_one_argument()
    {
        using BridgeClass counters = host.FindClass("test.Counter");
        // The variable is typed as object, so a params call wraps it in an array of one element. A
        // bare null literal would be taken as the argument array itself.
        object? activity = null;
        Assert.Equal("none", counters.CallStatic<string>("describe", activity));
    }

    /// <summary>
    /// NOTHING can be read as null for a reference type, but not as an int. The last row creates
    /// its object successfully and fails on the instance call.
    /// </summary>
    public static TheoryData<string, Action<BridgeClass>> Faults => new()
    {
        { "no static field", c => c.GetStatic<int>("MISSING") },
        { "no static method", c => c.CallStatic("missing") },
        { "wrong argument count", c => c.CallStatic<BridgeObject>("create") },
        { "wrong result type", c => c.GetStatic<string>("LIMIT") },
        { "null for a value type", c => c.GetStatic<int>("NOTHING") },
        { "failing implementation", c => c.CallStatic("broken") },
        { "no instance method", c => c.CallStatic<BridgeObject>("create", 1)!.Call("missing") },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Calls_that_cannot_be_answered_throw_a_bridge_exception(string fault, Action<BridgeClass> call)
    {
        using BridgeClass counters = host.FindClass("test.Counter");
        var error = Assert.Throws<BridgeException>(() => call(counters));
        // The message has to name the class whatever the fault; an exception thrown by the
        // implementation is also kept as the inner one.
        Assert.Contains("test.Counter", error.Message, StringComparison.Ordinal);
        if (fault == "failing implementation")
        {
            Assert.IsType<InvalidOperationException>(error.InnerException);
        }
    }

    [Fact]
    public void Released_proxies_refuse_use()
    {
        BridgeClass counters = host.FindClass("test.Counter");
        BridgeObject counter = counters.CallStatic<BridgeObject>("create", 1)!;
        counter.Dispose();
        Assert.Throws<ObjectDisposedException>(() => counter.Call<int>("get"));
        counters.Dispose();
        Assert.Throws<ObjectDisposedException>(() => counters.GetStatic<int>("LIMIT"));
    }

    [Fact]
    public void A_later_registration_replaces_an_earlier_one()
    {
        // The new definition replaces the old one whole instead of merging with it, so create is
        // gone as well.
        host.Register(new BridgeClassDefinition("test.Counter").StaticField("LIMIT", () => 99));
        using BridgeClass counters = host.FindClass("test.Counter");
        Assert.Equal(99, counters.GetStatic<int>("LIMIT"));
        Assert.Throws<BridgeException>(() => counters.CallStatic("create", 1));
    }

    [Fact]
    public void The_current_host_answers_no_class_until_the_platform_sets_its_own()
    {
        // This holds only while nothing in the test process has given the current host that class.
        Assert.False(BridgeHost.Current.HasClass(BridgeNames.PlayerClass));
        Assert.Throws<BridgeException>(() => BridgeClass.Find(BridgeNames.PlayerClass));
    }
}
