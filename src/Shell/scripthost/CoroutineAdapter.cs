using System.Collections;
using Interpreter;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Shell.ScriptHost;

/// <summary>
/// Lets interpreted enumerators be the engine's routines: the engine's routine runner (and any native
/// code) steps an <see cref="Adaptor"/>, which forwards to the interpreted iterator's methods.
/// </summary>
public sealed class CoroutineAdapter : CrossBindingAdaptor
{
    public override Type? BaseCLRType => null;

    /// <summary>A fresh list on every request, so no caller can change what the next one sees.</summary>
    public override Type[] BaseCLRTypes => [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>
    /// The native enumerator of one interpreted one. Each member looks its interpreted method up once:
    /// by its plain name, and for the current value and disposal also under the name of their explicit
    /// implementation, as the compiler writes iterators.
    /// </summary>
    public sealed class Adaptor(ScriptDomain appdomain, ScriptObject instance) : IEnumerator<object?>, IEnumerator, IDisposable, IScriptAdaptor
    {
        private static readonly string CurrentExplicit = typeof(IEnumerator).FullName + ".get_Current";
        private static readonly string DisposeExplicit = typeof(IDisposable).FullName + ".Dispose";

        private ScriptMethod? mCurrentMethod;
        private bool mCurrentMethodGot;
        private ScriptMethod? mDisposeMethod;
        private bool mDisposeMethodGot;
        private ScriptMethod? mAdvanceMethod;
        private bool mAdvanceMethodGot;
        private ScriptMethod? mResetMethod;
        private bool mResetMethodGot;

        public ScriptObject ILInstance => instance;

        ScriptObject IScriptAdaptor.Instance => instance;

        public override string ToString() => TextForm.Of(instance);

        public void Dispose()
        {
            if (!mDisposeMethodGot)
            {
                mDisposeMethod = instance.Type.GetMethod("Dispose", 0) ?? instance.Type.GetMethod(DisposeExplicit, 0);
                mDisposeMethodGot = true;
            }
            if (mDisposeMethod != null)
            {
                appdomain.Invoke(mDisposeMethod, instance);
            }
        }

        public bool MoveNext()
        {
            if (!mAdvanceMethodGot)
            {
                mAdvanceMethod = instance.Type.GetMethod("MoveNext", 0);
                mAdvanceMethodGot = true;
            }
            return mAdvanceMethod != null && (bool)appdomain.Invoke(mAdvanceMethod, instance)!;
        }

        public object? Current
        {
            get
            {
                if (!mCurrentMethodGot)
                {
                    mCurrentMethod = instance.Type.GetMethod("get_Current", 0) ?? instance.Type.GetMethod(CurrentExplicit, 0);
                    mCurrentMethodGot = true;
                }
                if (mCurrentMethod == null)
                {
                    return null;
                }
                object? value = appdomain.Invoke(mCurrentMethod, instance);
                // A nested interpreted routine reaches the engine as an enumerator it can step.
                return value is ScriptObject nested && nested.Type.IsSubtypeOfNative(typeof(IEnumerator))
                    ? nested.NativeObject as IEnumerator ?? new Adaptor(appdomain, nested)
                    : value;
            }
        }

        public void Reset()
        {
            if (!mResetMethodGot)
            {
                mResetMethod = instance.Type.GetMethod("Reset", 0);
                mResetMethodGot = true;
            }
            if (mResetMethod != null)
            {
                appdomain.Invoke(mResetMethod, instance);
            }
        }
    }
}
