/*
 * Tests the callback convertors from one table, where each entry pairs a convertor with a generic
 * callback, a way to call the result and the expected outcome. Both theories take only an entry's
 * name and look the case up in the table, so a new convertor needs just a new entry. One theory
 * follows a call through the produced delegate to the wrapped one and back; the other passes a
 * delegate of the wrong shape, then null. No script host is started, since ordinary delegates
 * stand on both sides.
 */
using Engine.Events;
using Engine.Mathematics;
using Engine.Tweens;
using Interpreter.Runtime;
using Shell.ScriptHost;

namespace Shell.Tests.ScriptHost;

/// <summary>Every convertor: what it produces forwards its arguments in order and returns the wrapped result intact.</summary>
public sealed class ConvertorTests
{
    /// <summary>
    /// One convertor: the generic callback it wraps (recording what it receives into the list), how
    /// native code calls the produced callback, what the wrapped one must have received and returned,
    /// and a generic callback of another shape.
    /// </summary>
    public sealed record Case(
        Func<Delegate, Delegate> Convert,
        Type Produces,
        Func<List<object?>, Delegate> Wrapped,
        Func<Delegate, object?> CallNative,
        object?[] Received,
        object? Result,
        Delegate OtherShape);

    /// <summary>
    /// The four components all differ, so a swapped or dropped channel would show in the
    /// comparison.
    /// </summary>
    private static readonly Color Teal = new(0.1f, 0.6f, 0.55f, 0.25f);
    /// <summary>
    /// Typed as ScriptObject so the instance comparison can be called without an interpreter; both
    /// nulls must arrive as nulls. Argument order shows in entry 14, where the two values differ.
    /// </summary>
    private static readonly ScriptObject? NoInstance = null;

    /// <summary>
    /// Static fields are initialized in textual order, and the expected values read Teal at once,
    /// so this table must stay below it. Setters and actions expect a received value and a null
    /// result; getters receive nothing and expect the value itself, such as 42. Keys must be
    /// unique, because the indexer form silently replaces an earlier entry with the same name, and
    /// its case would no longer run.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["1 UIAction"] = new(CallbackConvertors.UIAction, typeof(UIAction),
            got => new Action(() => got.Add("called")), d => { ((UIAction)d)(); return null; }, ["called"], null, new Action<int>(_ => { })),
        ["2 ResLoadedHandler"] = new(CallbackConvertors.ResLoadedHandler, typeof(ResLoadedHandler),
            got => new Action<object?>(got.Add), d => { ((ResLoadedHandler)d)("asset"); return null; }, ["asset"], null, new Action<string>(_ => { })),
        ["3 UIAction of a 2-vector"] = new(CallbackConvertors.UIActionOfVector2, typeof(UIAction<Vector2>),
            got => new Action<Vector2>(v => got.Add(v)), d => { ((UIAction<Vector2>)d)(new Vector2(3f, -4.5f)); return null; }, [new Vector2(3f, -4.5f)], null, new Action<Vector3>(_ => { })),
        ["4 UIAction of a string"] = new(CallbackConvertors.UIActionOfString, typeof(UIAction<string>),
            got => new Action<string>(got.Add), d => { ((UIAction<string>)d)("typed"); return null; }, ["typed"], null, new Action<int>(_ => { })),
        ["5 float setter"] = new(CallbackConvertors.FloatSetter, typeof(TweenSetter<float>),
            got => new Action<float>(v => got.Add(v)), d => { ((TweenSetter<float>)d)(0.75f); return null; }, [0.75f], null, new Action<int>(_ => { })),
        ["6 float getter"] = new(CallbackConvertors.FloatGetter, typeof(TweenGetter<float>),
            got => new Func<float>(() => 2.5f), d => ((TweenGetter<float>)d)(), [], 2.5f, new Func<int>(() => 2)),
        ["7 tween callback"] = new(CallbackConvertors.TweenCallback, typeof(TweenCallback),
            got => new Action(() => got.Add("done")), d => { ((TweenCallback)d)(); return null; }, ["done"], null, new Func<int>(() => 0)),
        ["8 integer setter"] = new(CallbackConvertors.IntSetter, typeof(TweenSetter<int>),
            got => new Action<int>(v => got.Add(v)), d => { ((TweenSetter<int>)d)(-17); return null; }, [-17], null, new Action<float>(_ => { })),
        ["9 integer getter"] = new(CallbackConvertors.IntGetter, typeof(TweenGetter<int>),
            got => new Func<int>(() => 42), d => ((TweenGetter<int>)d)(), [], 42, new Func<float>(() => 42f)),
        ["10 colour setter"] = new(CallbackConvertors.ColorSetter, typeof(TweenSetter<Color>),
            got => new Action<Color>(c => got.Add(c)), d => { ((TweenSetter<Color>)d)(Teal); return null; }, [Teal], null, new Action<Vector3>(_ => { })),
        ["11 colour getter"] = new(CallbackConvertors.ColorGetter, typeof(TweenGetter<Color>),
            got => new Func<Color>(() => Teal), d => ((TweenGetter<Color>)d)(), [], Teal, new Func<Vector3>(() => default)),
        ["12 comparison of instances"] = new(CallbackConvertors.InstanceComparison, typeof(Comparison<ScriptObject>),
            got => new Func<ScriptObject, ScriptObject, int>((a, b) => { got.Add(a); got.Add(b); return -3; }),
            d => ((Comparison<ScriptObject>)d)(NoInstance!, NoInstance!), [null, null], -3, new Func<int, int, int>((_, _) => 0)),
        ["13 UIAction of a bool"] = new(CallbackConvertors.UIActionOfBool, typeof(UIAction<bool>),
            got => new Action<bool>(v => got.Add(v)), d => { ((UIAction<bool>)d)(true); return null; }, [true], null, new Action<int>(_ => { })),
        ["14 comparison of objects"] = new(CallbackConvertors.ObjectComparison, typeof(Comparison<object>),
            got => new Func<object, object, int>((a, b) => { got.Add(a); got.Add(b); return 5; }),
            d => ((Comparison<object>)d)("first", 2), ["first", 2], 5, new Func<ScriptObject, ScriptObject, int>((_, _) => 0)),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void The_produced_callback_forwards_its_arguments_in_order_and_returns_the_result_intact(string name)
    {
        Case c = Cases[name];
        var received = new List<object?>();

        Delegate native = c.Convert(c.Wrapped(received));

        // IsType demands the exact delegate type, so a generic Action handed back unconverted
        // would fail here.
        Assert.IsType(c.Produces, native);
        // CallNative is what fills the received list, so this check has to come before the next
        // one.
        Assert.Equal(c.Result, c.CallNative(native));
        Assert.Equal(c.Received, received);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_wrapped_callback_of_another_shape_is_an_invalid_cast_and_a_null_one_a_null_reference(string name)
    {
        Case c = Cases[name];

        // Converting and calling both happen inside the lambda, so the exception may come from
        // either step. OtherShape must not be convertible through variance: an Action of string
        // cannot be cast to an Action of object, which suits entry 2, but an Action of object
        // would pass as an Action of string and spoil entry 4.
        Assert.Throws<InvalidCastException>(() => c.CallNative(c.Convert(c.OtherShape)));
        // The null goes in as the wrapped callback. Throws accepts only this exact exception type,
        // so an argument exception from the convertor would fail the test.
        Assert.Throws<NullReferenceException>(() => c.CallNative(c.Convert(null!)));
    }
}
