using Engine.Diagnostics;

namespace Engine.Core;

/// <summary>
/// Runs components' lifecycle callbacks and keeps the per-frame and fixed-step lists, which hold
/// only enabled, active components whose type has that callback.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly SlotList frameList = new();
    private readonly SlotList fixedList = new();
    private readonly List<Component> pendingStarts = new();
    /// <summary>
    /// Holds the starts being run, so a component enabled by an OnStart joins pendingStarts for the
    /// next RunStarts without changing the list under enumeration.
    /// </summary>
    private readonly List<Component> startBatch = new();

    public int FrameCallbackCount => frameList.Count;

    /// <summary>Runs the creation callback, then enables the component if it is active.</summary>
    public void Create(Component component)
    {
        if (component.Created || !component.IsAlive)
        {
            return;
        }
        // Set before the callback so that a nested Create returns at once. Refresh comes after it,
        // so an OnCreate that sets Enabled to false keeps OnEnable from running.
        component.Created = true;
        Guard(component, "OnCreate", static c => c.InvokeCreate());
        Refresh(component);
    }

    /// <summary>Brings the enable state in line with the component's switch and its object's activity.</summary>
    public void Refresh(Component component)
    {
        if (!component.Created)
        {
            return;
        }
        bool wanted = component.IsAlive && component.SelfEnabled && component.SceneObject.ActiveInHierarchy;
        if (wanted == component.IsEnabledState)
        {
            return;
        }
        // Recorded before the callback, so a Refresh made from inside OnEnable or OnDisable
        // compares against the new state.
        component.IsEnabledState = wanted;
        if (wanted)
        {
            Guard(component, "OnEnable", static c => c.InvokeEnable());
            // OnEnable may have disabled or destroyed its own component; the nested call has then
            // already run OnDisable, and adding it below would leave a disabled component in the
            // lists.
            if (!component.IsEnabledState)
            {
                return;
            }
            // PendingStart keeps a component that is switched off and on again before the next
            // RunStarts from being queued twice.
            if (!component.Started && !component.PendingStart)
            {
                component.PendingStart = true;
                pendingStarts.Add(component);
            }
            if (component.Callbacks.HasFrame)
            {
                component.FrameSlot = frameList.Add(component);
            }
            if (component.Callbacks.HasFixedStep)
            {
                component.FixedSlot = fixedList.Add(component);
            }
        }
        else
        {
            RemoveFromLists(component);
            Guard(component, "OnDisable", static c => c.InvokeDisable());
        }
    }

    public void Destroy(Component component)
    {
        if (!component.IsAlive)
        {
            return;
        }
        if (component.IsEnabledState)
        {
            component.IsEnabledState = false;
            RemoveFromLists(component);
            Guard(component, "OnDisable", static c => c.InvokeDisable());
        }
        component.StopAllRoutines();
        // OnDisable still sees a live component, while OnDestroy sees a dead one, on which
        // StartRoutine throws.
        component.MarkDead();
        if (component.Created)
        {
            Guard(component, "OnDestroy", static c => c.InvokeDestroy());
        }
    }

    /// <summary>Runs the start callback of every component enabled since the last frame.</summary>
    public void RunStarts()
    {
        if (pendingStarts.Count == 0)
        {
            return;
        }
        startBatch.AddRange(pendingStarts);
        pendingStarts.Clear();
        foreach (Component c in startBatch)
        {
            // Cleared before the checks, so a component skipped here for being disabled is queued
            // again by its next enabling.
            c.PendingStart = false;
            if (!c.IsAlive || c.Started)
            {
                continue;
            }
            if (!c.IsEnabledState)
            {
                continue;
            }
            // Set before the call, so an OnStart that throws is not retried and the component
            // still gets its frames.
            c.Started = true;
            if (c.Callbacks.HasStart)
            {
                Guard(c, "OnStart", static x => x.InvokeStart());
            }
        }
        startBatch.Clear();
    }

    public void RunFrame()
    {
        // The count is taken once, so slots added past it by a callback wait for the next pass.
        int count = frameList.Slots;
        for (int i = 0; i < count; i++)
        {
            Component? c = frameList[i];
            if (c != null && c.Started)
            {
                Guard(c, "OnFrame", static x => x.InvokeFrame());
            }
        }
        // Compacting can renumber slots, and FrameSlot must follow because RemoveFromLists removes
        // by that number.
        frameList.Compact(static (c, slot) => c.FrameSlot = slot);
    }

    public void RunFixedStep()
    {
        int count = fixedList.Slots;
        for (int i = 0; i < count; i++)
        {
            Component? c = fixedList[i];
            if (c != null && c.Started)
            {
                Guard(c, "OnFixedStep", static x => x.InvokeFixedStep());
            }
        }
        fixedList.Compact(static (c, slot) => c.FixedSlot = slot);
    }

    private void RemoveFromLists(Component component)
    {
        // A slot of -1 means the component is not in that list; resetting it prevents a second
        // removal by an outdated number.
        if (component.FrameSlot >= 0)
        {
            frameList.Remove(component.FrameSlot);
            component.FrameSlot = -1;
        }
        if (component.FixedSlot >= 0)
        {
            fixedList.Remove(component.FixedSlot);
            component.FixedSlot = -1;
        }
    }

    /// <summary>A callback that throws is logged and the frame goes on, as in any engine's player loop.</summary>
    internal static void Guard(Component component, string callback, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            Log.Error($"{component.GetType().Name}.{callback} on '{SafeName(component)}' failed: {e}");
        }
    }

    private static string SafeName(Component component) =>
        component.IsAlive || component.Created ? component.SceneObject.Name : "?";
}
