using System.Collections;
using Engine.Core;

namespace Engine.Routines;

/// <summary>
/// The handle of a started routine: an enumerator stack that the engine steps. Used to stop the
/// routine, or yielded by another routine to wait for it to finish.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>True once the routine has run to its end, failed or been stopped.</summary>
    public bool IsFinished { get; private set; }

    internal WaitKind Wait { get; set; }

    internal long MinFrame { get; set; }

    internal double ResumeAt { get; set; }

    internal object? WaitTarget { get; set; }

    internal bool Running { get; set; }

    internal IEnumerator Top => stack.Peek();

    internal int Depth => stack.Count;

    /// <summary>Stops the routine; stopping a finished routine does nothing.</summary>
    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }
        Finish();
        if (!Running)
        {
            DisposeAll();
        }
    }

    internal void Push(IEnumerator nested) => stack.Push(nested);

    internal void Pop()
    {
        (stack.Pop() as IDisposable)?.Dispose();
    }

    internal void Finish()
    {
        IsFinished = true;
        WaitTarget = null;
        Owner.Routines?.Remove(this);
    }

    internal void DisposeAll()
    {
        while (stack.Count > 0)
        {
            Pop();
        }
    }
}
