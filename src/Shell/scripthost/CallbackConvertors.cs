using Engine.Events;
using Engine.Mathematics;
using Engine.Tweens;
using Interpreter.Runtime;

namespace Shell.ScriptHost;

/// <summary>
/// Turns the interpreter's generic callbacks into the named callback types that native code takes.
/// Each result holds the generic callback in its closure; calling it casts the held callback to the
/// shape it wraps, so a callback of another shape is an invalid cast and a null one a null reference,
/// both raised to whoever called.
/// </summary>
internal static class CallbackConvertors
{
    public static Delegate UIAction(Delegate held) => new UIAction(() => ((Action)held)());

    public static Delegate ResLoadedHandler(Delegate held) => new ResLoadedHandler(obj => ((Action<object?>)held)(obj));

    public static Delegate UIActionOfVector2(Delegate held) => new UIAction<Vector2>(v => ((Action<Vector2>)held)(v));

    public static Delegate UIActionOfString(Delegate held) => new UIAction<string>(s => ((Action<string>)held)(s));

    public static Delegate FloatSetter(Delegate held) => new TweenSetter<float>(v => ((Action<float>)held)(v));

    public static Delegate FloatGetter(Delegate held) => new TweenGetter<float>(() => ((Func<float>)held)());

    public static Delegate TweenCallback(Delegate held) => new TweenCallback(() => ((Action)held)());

    public static Delegate IntSetter(Delegate held) => new TweenSetter<int>(v => ((Action<int>)held)(v));

    public static Delegate IntGetter(Delegate held) => new TweenGetter<int>(() => ((Func<int>)held)());

    public static Delegate ColorSetter(Delegate held) => new TweenSetter<Color>(v => ((Action<Color>)held)(v));

    public static Delegate ColorGetter(Delegate held) => new TweenGetter<Color>(() => ((Func<Color>)held)());

    public static Delegate InstanceComparison(Delegate held) =>
        new Comparison<ScriptObject>((a, b) => ((Func<ScriptObject, ScriptObject, int>)held)(a, b));

    public static Delegate UIActionOfBool(Delegate held) => new UIAction<bool>(v => ((Action<bool>)held)(v));

    public static Delegate ObjectComparison(Delegate held) => new Comparison<object>((a, b) => ((Func<object, object, int>)held)(a, b));
}
