using System.Collections;
using Engine.Routines;

namespace Engine.Core;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="SceneObject"/>. Subclasses override the
/// lifecycle callbacks they need; the engine finds the overrides once per type, so a component
/// without a per-frame callback costs nothing per frame.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;

    internal ComponentCallbacks Callbacks { get; private set; } = null!;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    /// <summary>Whether the enable callback has run without a matching disable.</summary>
    internal bool IsEnabledState { get; set; }

    internal int FrameSlot { get; set; } = -1;

    internal int FixedSlot { get; set; } = -1;

    internal bool PendingStart { get; set; }

    internal List<Routine>? Routines { get; set; }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject =>
        sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public string Name => SceneObject.Name;

    /// <summary>False once the component has been removed or its object destroyed.</summary>
    public bool IsAlive { get; private set; }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && IsEnabledState;

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        Callbacks = ComponentCallbacks.For(GetType());
        IsAlive = true;
    }

    internal void MarkDead() => IsAlive = false;

    /// <summary>Whether this component's own switch is on; plain components are always on.</summary>
    internal virtual bool SelfEnabled => true;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>
    /// Starts a routine on this component. Its first step runs inside this call; the engine resumes it
    /// as its yields say. The routine ends when this component is removed or its object destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot start a routine on the removed component {GetType().Name}");
        }
        return SceneObject.Host.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine started on this component; a finished or null routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (Routines == null)
        {
            return;
        }
        foreach (Routine routine in Routines.ToArray())
        {
            routine.Stop();
        }
    }

    internal void InvokeCreate() => OnCreate();

    internal void InvokeEnable() => OnEnable();

    internal void InvokeStart() => OnStart();

    internal void InvokeFrame() => OnFrame();

    internal void InvokeFixedStep() => OnFixedStep();

    internal void InvokeDisable() => OnDisable();

    internal void InvokeDestroy() => OnDestroy();

    internal void InvokeApplicationPause(bool paused) => OnApplicationPause(paused);

    /// <summary>Runs once, while the component is being added (after a template's settings are applied).</summary>
    protected virtual void OnCreate() { }

    /// <summary>Runs when the component becomes enabled and active in the hierarchy.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Runs once, before the component's first frame callback.</summary>
    protected virtual void OnStart() { }

    /// <summary>Runs once per frame while enabled and active.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Runs once per fixed time step while enabled and active.</summary>
    protected virtual void OnFixedStep() { }

    /// <summary>Runs when the component stops being enabled and active.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Runs once when the component is removed or its object destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Runs when the application goes into the background (true) or comes back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }
}
