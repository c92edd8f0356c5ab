using System.Collections;

namespace Archery.Engine;

/// <summary>Yield instructions understood by the coroutine runner. `yield return null` waits one frame.</summary>
public abstract class YieldInstruction
{
    internal abstract bool KeepWaiting(GameEngine engine);
}

/// <summary>Waits for a number of seconds of game time (stops while paused).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly float _seconds;
    private float _until = float.NaN;
    public WaitForSeconds(float seconds) => _seconds = seconds;
    internal override bool KeepWaiting(GameEngine engine)
    {
        if (float.IsNaN(_until)) _until = engine.Time.time + _seconds;
        return engine.Time.time < _until;
    }
    internal void Reset() => _until = float.NaN;
}

public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override bool KeepWaiting(GameEngine engine) => !_condition();
}

public sealed class Coroutine
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal bool Done;
    internal Coroutine(Component owner, IEnumerator routine) { Owner = owner; Stack.Push(routine); }
}

/// <summary>Runs coroutines once per frame after the per-frame steps.</summary>
public sealed class CoroutineRunner
{
    private readonly GameEngine _engine;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _added = new();

    internal CoroutineRunner(GameEngine engine) => _engine = engine;


    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        // Run to the first yield at once, as a caller expects.
        if (Advance(c)) _added.Add(c);
        return c;
    }

    internal void Clear() { _running.Clear(); _added.Clear(); }

    internal void Tick()
    {
        // Routines started during this frame have already run to their first wait.
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (c.Done || c.Owner.GameObject.IsDestroyed || !c.Owner.GameObject.ActiveInHierarchy) { c.Done = true; continue; }
            if (c.Waiting is YieldInstruction y && StillWaiting(c, y)) continue;
            if (c.Waiting is Coroutine inner && !inner.Done) continue;
            if (!c.Done && !Advance(c)) c.Done = true;
        }
        _running.RemoveAll(static c => c.Done);
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
    }

    /// <summary>Asks a wait whether it holds; a condition that throws ends its routine, reported like any failure.</summary>
    private bool StillWaiting(Coroutine c, YieldInstruction wait)
    {
        try { return wait.KeepWaiting(_engine); }
        catch (Exception e) when (!_engine.RethrowComponentErrors)
        {
            _engine.ReportError(c.Owner, "coroutine", e);
            c.Done = true;
            return true;
        }
    }

    /// <summary>Moves a coroutine to its next wait; false when it has finished.</summary>
    private bool Advance(Coroutine c)
    {
        while (c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) when (!_engine.RethrowComponentErrors)
            {
                _engine.ReportError(c.Owner, "coroutine", e);
                c.Done = true;
                return false;
            }
            if (!more) { c.Stack.Pop(); continue; }
            var cur = top.Current;
            if (cur is IEnumerator nested) { c.Stack.Push(nested); continue; }
            if (cur is WaitForSeconds w) w.Reset();
            c.Waiting = cur;
            if (cur is YieldInstruction y && !StillWaiting(c, y)) continue;
            return !c.Done;
        }
        c.Done = true;
        return false;
    }
}
