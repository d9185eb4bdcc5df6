using Engine.Core;
using Interpreter;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Shell.ScriptHost;

/// <summary>
/// Lets interpreted classes be scene components: they derive from the engine's <see cref="Behaviour"/>,
/// and an <see cref="Adaptor"/> on the scene object stands for each instance and forwards the engine's
/// lifecycle calls to the interpreted methods of the same names.
/// </summary>
public sealed class ComponentAdapter : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(Behaviour);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>
    /// The native component of one interpreted component. Each forward looks its interpreted method
    /// up once (also when there is none), so a class without, say, a per-frame method costs one
    /// lookup and then nothing but a flag test per frame.
    /// </summary>
    /// <remarks>
    /// The engine creates and enables the adaptor inside the add, before the add-component routine
    /// binds it; the bound creation forward then passes on the enable it missed. The interpreted
    /// component hears of a disable only after it heard of the matching enable.
    /// </remarks>
    public sealed class Adaptor : Behaviour, IScriptAdaptor
    {
        private ScriptObject? instance;
        private ScriptDomain? appdomain;
        private ScriptMethod? mCreateMethod;
        private bool mCreateMethodGot;
        private ScriptMethod? mStartMethod;
        private bool mStartMethodGot;
        private ScriptMethod? mFrameMethod;
        private bool mFrameMethodGot;
        private ScriptMethod? mFixedStepMethod;
        private bool mFixedStepMethodGot;
        private ScriptMethod? mEnableMethod;
        private bool mEnableMethodGot;
        private ScriptMethod? mDisableMethod;
        private bool mDisableMethodGot;
        private ScriptMethod? mDestroyMethod;
        private bool mDestroyMethodGot;
        private ScriptMethod? mPauseMethod;
        private bool mPauseMethodGot;
        private bool enableForwarded;

        /// <summary>What the engine calls when the add-component routine adds the adaptor; bound right after.</summary>
        public Adaptor()
        {
        }

        public Adaptor(ScriptDomain appdomain, ScriptObject instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        /// <summary>The interpreted component; null until bound.</summary>
        public ScriptObject? ILInstance
        {
            get => instance;
            set => instance = value;
        }

        public ScriptDomain? AppDomain
        {
            get => appdomain;
            set => appdomain = value;
        }

        /// <summary>How many method lookups the forwards have made: at most one per kind.</summary>
        internal int LookupCount { get; private set; }

        ScriptObject IScriptAdaptor.Instance => instance ?? throw new InvalidOperationException("The component adaptor is not bound yet");

        /// <summary>The creation forward: nothing while unbound, so the bound call after binding makes the lookup.</summary>
        internal void Create()
        {
            if (instance == null)
            {
                return;
            }
            Forward(ref mCreateMethod, ref mCreateMethodGot, "OnCreate");
            if (IsActiveAndEnabled)
            {
                ForwardEnable();
            }
        }

        protected override void OnCreate() => Create();

        protected override void OnEnable()
        {
            if (instance != null)
            {
                ForwardEnable();
            }
        }

        protected override void OnStart() => Forward(ref mStartMethod, ref mStartMethodGot, "OnStart");

        protected override void OnFrame() => Forward(ref mFrameMethod, ref mFrameMethodGot, "OnFrame");

        protected override void OnFixedStep() => Forward(ref mFixedStepMethod, ref mFixedStepMethodGot, "OnFixedStep");

        protected override void OnDisable()
        {
            if (enableForwarded)
            {
                enableForwarded = false;
                Forward(ref mDisableMethod, ref mDisableMethodGot, "OnDisable");
            }
        }

        protected override void OnDestroy()
        {
            if (instance != null)
            {
                Forward(ref mDestroyMethod, ref mDestroyMethodGot, "OnDestroy");
            }
        }

        protected override void OnApplicationPause(bool paused)
        {
            ScriptMethod? method = Lookup(ref mPauseMethod, ref mPauseMethodGot, "OnApplicationPause", 1);
            if (method != null)
            {
                appdomain!.Invoke(method, instance, paused);
            }
        }

        /// <summary>The interpreted class's own text form if it overrides it, else the class's full name.</summary>
        public override string ToString() => instance == null ? GetType().FullName! : TextForm.Of(instance);

        private void ForwardEnable()
        {
            if (!enableForwarded)
            {
                enableForwarded = true;
                Forward(ref mEnableMethod, ref mEnableMethodGot, "OnEnable");
            }
        }

        private void Forward(ref ScriptMethod? method, ref bool got, string name)
        {
            ScriptMethod? found = Lookup(ref method, ref got, name, 0);
            if (found != null)
            {
                appdomain!.Invoke(found, instance);
            }
        }

        private ScriptMethod? Lookup(ref ScriptMethod? method, ref bool got, string name, int parameters)
        {
            if (!got)
            {
                method = instance!.Type.GetMethod(name, parameters);
                got = true;
                LookupCount++;
            }
            return method;
        }
    }
}
