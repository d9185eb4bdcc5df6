/*
 * Tells a domain which callback signatures interpreted code may hand to native code. Method
 * delegates return nothing, function delegates return their last type argument, and convertors
 * turn an interpreted callback into a specific named delegate type. Register calls this first,
 * before the adaptors, binders and redirections, and both Init and the warm-up go through
 * Register, so a change here affects both domains.
 */
using Engine.Events;
using Engine.Mathematics;
using Engine.Tweens;
using Engine.UI.Events;
using Interpreter;
using Interpreter.Runtime;
using Shell.Ads;
using Shell.Platform;

namespace Shell.ScriptHost;

public static partial class ScriptHostManager
{
    /// <summary>
    /// The callbacks that may cross from the game logic into native code: the generic shapes, then the
    /// convertors to the named callback types native code takes.
    /// </summary>
    private static void RegisterDelegate(ScriptDomain domain)
    {
        Interpreter.Host.DelegateManager delegates = domain.Delegates;
        delegates.RegisterMethodDelegate<Vector2>();
        delegates.RegisterMethodDelegate<string>();
        delegates.RegisterMethodDelegate<object>();
        delegates.RegisterMethodDelegate<float>();
        delegates.RegisterMethodDelegate<bool>();
        // With a single type argument a function delegate takes nothing and returns that type, the
        // shape of a getter.
        delegates.RegisterFunctionDelegate<float>();
        delegates.RegisterMethodDelegate<int>();
        delegates.RegisterFunctionDelegate<int>();
        delegates.RegisterMethodDelegate<Color>();
        delegates.RegisterFunctionDelegate<Color>();
        delegates.RegisterMethodDelegate<RewardedAdResult>();
        delegates.RegisterMethodDelegate<InterstitialAdResult>();
        delegates.RegisterMethodDelegate<PointerEvent>();
        // Two values in and an int out: the shape of the Comparison convertors registered below.
        delegates.RegisterFunctionDelegate<ScriptObject, ScriptObject, int>();
        delegates.RegisterFunctionDelegate<object, object, int>();
        delegates.RegisterMethodDelegate<Task>();
        delegates.RegisterMethodDelegate<AdInspectorError>();
        delegates.RegisterMethodDelegate<ConsentFormError>();
        delegates.RegisterMethodDelegate<RewardInterstitialAdResult>();

        // .NET does not treat delegate types with equal signatures as interchangeable, so a
        // generic callback cannot be cast to a named type such as UIAction; each named type gets
        // its own convertor.
        delegates.RegisterDelegateConvertor<UIAction>(CallbackConvertors.UIAction);
        delegates.RegisterDelegateConvertor<ResLoadedHandler>(CallbackConvertors.ResLoadedHandler);
        delegates.RegisterDelegateConvertor<UIAction<Vector2>>(CallbackConvertors.UIActionOfVector2);
        delegates.RegisterDelegateConvertor<UIAction<string>>(CallbackConvertors.UIActionOfString);
        // Tweening a value needs both directions, a getter for reading it and a setter for writing
        // it, so float, int and Color each have a pair.
        delegates.RegisterDelegateConvertor<TweenSetter<float>>(CallbackConvertors.FloatSetter);
        delegates.RegisterDelegateConvertor<TweenGetter<float>>(CallbackConvertors.FloatGetter);
        delegates.RegisterDelegateConvertor<TweenCallback>(CallbackConvertors.TweenCallback);
        delegates.RegisterDelegateConvertor<TweenSetter<int>>(CallbackConvertors.IntSetter);
        delegates.RegisterDelegateConvertor<TweenGetter<int>>(CallbackConvertors.IntGetter);
        delegates.RegisterDelegateConvertor<TweenSetter<Color>>(CallbackConvertors.ColorSetter);
        delegates.RegisterDelegateConvertor<TweenGetter<Color>>(CallbackConvertors.ColorGetter);
        // Lets interpreted code supply the ordering when native code sorts interpreted instances;
        // the object version below does so for plain objects.
        delegates.RegisterDelegateConvertor<Comparison<ScriptObject>>(CallbackConvertors.InstanceComparison);
        delegates.RegisterDelegateConvertor<UIAction<bool>>(CallbackConvertors.UIActionOfBool);
        delegates.RegisterDelegateConvertor<Comparison<object>>(CallbackConvertors.ObjectComparison);
    }
}
