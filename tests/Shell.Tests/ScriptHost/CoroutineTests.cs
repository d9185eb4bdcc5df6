/*
 * Checks that enumerators written in the script can be advanced from native code, both by a plain
 * loop in HostProbe and by the engine's scheduler. The script hands over its enumerator, native
 * code sees it as the routine adaptor, and each value or step is recorded in HostProbe. The tests
 * compare that record in order, so the position of an event matters as much as its presence.
 */
using Shell.ScriptHost;
using Shell.Tests.TestSupport;

namespace Shell.Tests.ScriptHost;

/// <summary>Interpreted enumerators stepped by native code and by the engine's routines through the routine adaptor.</summary>
public sealed class CoroutineTests : IDisposable
{
    /// <summary>
    /// Explicit counts its own steps: MoveNext is true for steps 1 to 3 and Current is ten times
    /// the step, giving 10, 20 and 30. Counted records in its finally block, which shows that the
    /// iterator was run to its end or disposed. Waits yields a plain frame, a timed wait and
    /// another enumerator in turn.
    /// </summary>
    private const string Game = """
        namespace Game
        {
            // Only the explicit current-value accessor, and explicit disposal.
            public class Explicit : IEnumerator, IDisposable
            {
                int step;
                public bool MoveNext() => ++step <= 3;
                object IEnumerator.Current => step * 10;
                void IEnumerator.Reset() => step = 0;
                void IDisposable.Dispose() => HostProbe.Record("disposed explicitly");
            }

            // No advance method under its plain name.
            public class NoAdvance : IEnumerator
            {
                bool IEnumerator.MoveNext() => true;
                public object Current => "never";
                public void Reset() { }
            }

            public static class Routines
            {
                public static void DriveExplicit() => HostProbe.Drive(new Explicit());

                public static void DriveNoAdvance() => HostProbe.Drive(new NoAdvance());

                public static void DriveIterator() => HostProbe.Drive(Counted(2));

                public static void Start() => Shell.Services.CoroutineManager.AddCoroutine(Waits());

                static IEnumerator Counted(int n)
                {
                    try { for (int i = 0; i < n; i++) yield return i; }
                    finally { HostProbe.Record("iterator finally"); }
                }

                static IEnumerator Waits()
                {
                    HostProbe.Record("first step");
                    yield return null;
                    HostProbe.Record("next frame");
                    yield return new Engine.Routines.WaitSeconds(0.5f);
                    HostProbe.Record("after the wait");
                    yield return Nested();
                    HostProbe.Record("after the nested routine");
                }

                static IEnumerator Nested()
                {
                    HostProbe.Record("nested first step");
                    yield return null;
                    HostProbe.Record("nested next frame");
                }
            }
        }
        public static class MainManager { public static void Init() { } }
        """;

    private static readonly string AdaptorName = typeof(CoroutineAdapter.Adaptor).FullName!;

    private readonly ScriptHostRig rig = new();

    public CoroutineTests() => rig.Start(Game);

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("DriveExplicit", "current 10,current 20,current 30,disposed explicitly")]
    [InlineData("DriveNoAdvance", "")]
    [InlineData("DriveIterator", "current 0,current 1,iterator finally")]
    public void Native_code_steps_an_interpreted_enumerator_through_the_adaptor(string routine, string seen)
    {
        rig.Run("Game.Routines", routine);

        // The first event names the type native code received, which must be the adaptor and not
        // the script's own class; the remaining events are the values and the disposal.
        Assert.Equal("driven as " + AdaptorName, HostProbe.Events[0]);
        Assert.Equal(seen, string.Join(",", HostProbe.Events.Skip(1)));
    }

    [Fact]
    public void The_scheduler_steps_an_interpreted_routine_with_its_waits_and_a_nested_routine()
    {
        rig.Run("Game.Routines", "Start");
        // The routine runs up to its first yield as soon as it is added, before any frame has
        // passed.
        Assert.Equal(["first step"], HostProbe.Events);

        rig.Engine.Step(1, 0.1);
        Assert.Equal("next frame", HostProbe.Events[^1]);

        // Four frames of 0.1 add up to 0.4 seconds, which is short of the half-second wait, so
        // nothing new may appear.
        rig.Engine.Step(4, 0.1);
        Assert.Equal("next frame", HostProbe.Events[^1]);

        // The half-second wait ends at the fifth or sixth frame after it began; the nested routine's first step runs at once.
        for (int frame = 0; frame < 3 && HostProbe.Events[^1] == "next frame"; frame++)
        {
            // Stepping stops at the first new event, because one frame more would also advance the
            // nested routine and spoil the next check. The limit of three frames lets a wait that
            // never ends fail that check instead of looping forever.
            rig.Engine.Step(1, 0.1);
        }
        Assert.Equal(["first step", "next frame", "after the wait", "nested first step"], HostProbe.Events);

        // A single frame finishes the nested routine and resumes the outer one, so both last
        // events arrive together.
        rig.Engine.Step(1, 0.1);
        Assert.Equal(["first step", "next frame", "after the wait", "nested first step", "nested next frame", "after the nested routine"], HostProbe.Events);
    }
}
