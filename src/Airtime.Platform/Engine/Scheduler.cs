using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Airtime.Platform.Engine;

/// <summary>Yielded by a routine to wait a span of game time (the time scale stretches it).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Yielded by a routine to wait a span of real time, ignoring the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Yielded by a routine to wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition;
    }

    public Func<bool> Condition { get; }
}

/// <summary>A running timed routine. Yield null to wait for the next frame.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    public Component Owner { get; private set; }

    public string? Name { get; private set; }

    internal IEnumerator Body { get; private set; }

    /// <summary>Nobody outside the scheduler holds this routine, so it is reused once it ends.</summary>
    internal bool Unheld;

    /// <summary>
    /// These five fields hold the current wait, and all of them must allow it before Tick resumes
    /// the routine. Negative infinity and null mean no limit of that kind.
    /// </summary>
    internal long ResumeFrame;
    internal double ResumeTime = double.NegativeInfinity;
    internal double ResumeRealTime = double.NegativeInfinity;
    internal Func<bool>? ResumeWhen;
    internal Routine? WaitingFor;

    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// Only clears the flag. A body that stops its own routine still runs on to its next yield,
    /// where Advance sees the flag and drops it.
    /// </summary>
    public void Stop() => IsRunning = false;

    /// <summary>Makes an ended, unheld routine run another body.</summary>
    internal void Reuse(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
        IsRunning = true;
    }

    /// <summary>Lets go of what an ended routine ran while it waits for reuse.</summary>
    internal void Forget()
    {
        Owner = null!;
        Body = null!;
        Name = null;
        ResumeWhen = null;
        WaitingFor = null;
    }
}

/// <summary>Runs timed routines and delayed calls in game time.</summary>
public sealed class Scheduler
{
    /// <summary>
    /// Shared by every scheduler and keyed by runtime type and method name. A failed lookup is
    /// cached as null, so the reflection search is not repeated for it.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();

    // Fired and cancelled calls are kept for the next Invoke, so timed calls during a run allocate nothing.
    private readonly Stack<DelayedCall> _spareCalls = new();

    // Ended routines that nobody held, kept for the next unheld start.
    private readonly Stack<Routine> _spareRoutines = new();
    private bool _iterating;
    private readonly List<Routine> _added = new();

    internal Scheduler(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>
    /// Counts flags rather than list lengths, because stopped routines stay listed until the next
    /// sweep.
    /// </summary>
    public int RoutineCount
    {
        get
        {
            int n = 0;
            foreach (var r in _routines)
            {
                n += r.IsRunning ? 1 : 0;
            }

            foreach (var r in _added)
            {
                n += r.IsRunning ? 1 : 0;
            }

            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator body, string? name) => Start(new Routine(owner, body, name));

    /// <summary>Starts a routine whose handle the caller never sees: its bookkeeping is reused after it ends, and
    /// its body, if disposable, is disposed when it ends (finished or stopped), so the body can be reused too.</summary>
    internal void StartUnheld(Component owner, IEnumerator body, string? name)
    {
        Routine r;
        if (_spareRoutines.Count > 0)
        {
            r = _spareRoutines.Pop();
            r.Reuse(owner, body, name);
        }
        else
        {
            r = new Routine(owner, body, name) { Unheld = true };
        }

        Start(r);
        if (!r.IsRunning)
        {
            Recycle(r);
        }
    }

    /// <summary>Makes room for this many more unheld routines at once, so a burst of them allocates nothing.</summary>
    internal void Reserve(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _spareRoutines.Push(new Routine(null!, null!, null) { Unheld = true });
        }

        _routines.EnsureCapacity(_routines.Count + _added.Count + count);
        _added.EnsureCapacity(_added.Count + count);
    }

    private Routine Start(Routine r)
    {
        if (!r.Owner.Object.ActiveInHierarchy)
        {
            // Like a routine on a hidden object: it never runs.
            _runtime.Log.Error($"Routine {r.Name ?? r.Body.GetType().Name} not started: '{r.Owner.Object.Name}' is inactive.");
            r.Stop();
            return r;
        }

        if (Advance(r))
        {
            if (_iterating)
            {
                _added.Add(r);
            }
            else
            {
                _routines.Add(r);
            }
        }

        return r;
    }

    /// <summary>Drops ended routines from a list, keeping the unheld ones for reuse.</summary>
    private void RemoveEnded(List<Routine> list)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsRunning)
            {
                list[w++] = r;
            }
            else if (r.Unheld)
            {
                Recycle(r);
            }
        }

        list.RemoveRange(w, list.Count - w);
    }

    private void Recycle(Routine r)
    {
        try
        {
            (r.Body as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            _runtime.ReportException(e, r.Owner);
        }

        r.Forget();
        _spareRoutines.Push(r);
    }

    /// <summary>Runs the routine up to its next wait; false when it has finished.</summary>
    private bool Advance(Routine r)
    {
        if (!r.IsRunning)
        {
            return false;
        }

        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            // An exception ends this routine alone; the others in the same pass still get their
            // turn.
            _runtime.ReportException(e, r.Owner);
            more = false;
        }

        // IsRunning is tested again because the body may have stopped its own routine during
        // MoveNext.
        if (!more || !r.IsRunning)
        {
            r.Stop();
            return false;
        }

        var clock = _runtime.Clock;
        // Every yield waits at least until the next frame, so a zero-second wait, or a yielded
        // value that no case below matches, acts like yielding null.
        r.ResumeFrame = clock.FrameCount + 1;
        // The same Routine serves every yield, so the previous wait must be cleared or an old
        // condition would still hold it back.
        r.ResumeTime = double.NegativeInfinity;
        r.ResumeRealTime = double.NegativeInfinity;
        r.ResumeWhen = null;
        r.WaitingFor = null;
        switch (r.Body.Current)
        {
            case WaitSeconds w:
                // At game time 10.0 a wait of 0.5 gives a resume time of 10.5.
                r.ResumeTime = clock.Time + w.Seconds;
                break;
            case WaitRealSeconds w:
                r.ResumeRealTime = clock.RealTime + w.Seconds;
                break;
            case WaitUntil w:
                r.ResumeWhen = w.Condition;
                break;
            case Routine other:
                // The wait ends when the other routine stops running, whether it finished, failed
                // or was stopped.
                r.WaitingFor = other;
                break;
            case IEnumerator nested:
                // A nested enumerator becomes a routine of its own with the same owner and no
                // name, so StopAll reaches it through the owner. If it ends in its first step, the
                // parent simply resumes next frame.
                r.WaitingFor = Start(r.Owner, nested, null);
                break;
        }

        return true;
    }

    /// <summary>Resumes every routine whose wait is over, then fires due delayed calls.</summary>
    internal void Tick()
    {
        var clock = _runtime.Clock;
        _iterating = true;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning)
            {
                continue;
            }

            if (r.Owner.IsDestroyed || !r.Owner.Object.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }

            if (clock.FrameCount < r.ResumeFrame || clock.Time < r.ResumeTime - 1e-9 || clock.RealTime < r.ResumeRealTime - 1e-9)
            {
                continue;
            }

            if (r.WaitingFor != null && r.WaitingFor.IsRunning)
            {
                continue;
            }

            if (r.ResumeWhen != null && !r.ResumeWhen())
            {
                continue;
            }

            Advance(r);
        }

        _iterating = false;
        RemoveEnded(_routines);
        if (_added.Count > 0)
        {
            _routines.AddRange(_added);
            _added.Clear();
        }

        // Delayed calls: fire in deadline order those that are due; calls scheduled while firing wait for the next pass.
        int count = _calls.Count;
        for (int i = 0; i < count && i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || clock.Time < c.Deadline - 1e-9)
            {
                continue;
            }

            c.Cancelled = true;
            if (c.Owner.IsDestroyed)
            {
                continue;
            }

            try
            {
                c.Method.Invoke(c.Owner, null);
            }
            catch (TargetInvocationException e)
            {
                _runtime.ReportException(e.InnerException ?? e, c.Owner);
            }
        }

        RemoveCancelledCalls();
    }

    private void RemoveCancelledCalls()
    {
        // Compacts in place and keeps deadline order, with w as the next slot to fill. For A,
        // cancelled X, B: A stays at 0, X goes to the spares, B moves to 1, and the one leftover
        // slot is cut.
        int w = 0;
        for (int r = 0; r < _calls.Count; r++)
        {
            var c = _calls[r];
            if (c.Cancelled)
            {
                c.Forget();
                _spareCalls.Push(c);
            }
            else
            {
                _calls[w++] = c;
            }
        }

        _calls.RemoveRange(w, _calls.Count - w);
    }

    /// <summary>
    /// Sets flags without removing entries, so a routine can call this while Tick is walking the
    /// list.
    /// </summary>
    internal void StopByName(Component owner, string name)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner && r.Name == name)
            {
                r.Stop();
            }
        }

        foreach (var r in _added)
        {
            if (r.Owner == owner && r.Name == name)
            {
                r.Stop();
            }
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }

        foreach (var r in _added)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    /// <summary>Stops the routines of every component on an object (it was hidden or destroyed).</summary>
    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines)
        {
            if (r.Owner.Object == obj)
            {
                r.Stop();
            }
        }

        foreach (var r in _added)
        {
            if (r.Owner.Object == obj)
            {
                r.Stop();
            }
        }
    }

    internal void Invoke(Component owner, string method, float delay)
    {
        var type = owner.GetType();
        if (!MethodCache.TryGetValue((type, method), out var info))
        {
            info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            MethodCache.TryAdd((type, method), info);
        }
        if (info == null)
        {
            _runtime.Log.Error($"{owner.GetType().Name} has no operation named {method}.");
            return;
        }

        var call = _spareCalls.Count > 0 ? _spareCalls.Pop() : new DelayedCall();
        call.Set(owner, method, info, _runtime.Clock.Time + Math.Max(0f, delay));
        _calls.Add(call);

        // Keep deadline order (stable for equal deadlines) so earlier calls fire first.
        for (int i = _calls.Count - 1; i > 0 && _calls[i - 1].Deadline > _calls[i].Deadline; i--)
        {
            (_calls[i - 1], _calls[i]) = (_calls[i], _calls[i - 1]);
        }
    }

    /// <summary>
    /// A null method name cancels every pending call of the owner.
    /// </summary>
    internal void CancelInvoke(Component owner, string? method)
    {
        foreach (var c in _calls)
        {
            if (c.Owner == owner && (method == null || c.Name == method))
            {
                c.Cancelled = true;
            }
        }
    }

    internal bool IsInvoking(Component owner, string method)
    {
        foreach (var c in _calls)
        {
            // Fired calls also carry the Cancelled flag until the sweep, so they must be skipped
            // here.
            if (!c.Cancelled && c.Owner == owner && c.Name == method)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Ends every routine and delayed call whose owner is not kept alive.</summary>
    internal void EndScene(Func<Component, bool> survives)
    {
        foreach (var r in _routines)
        {
            if (!survives(r.Owner))
            {
                r.Stop();
            }
        }

        foreach (var r in _added)
        {
            if (!survives(r.Owner))
            {
                r.Stop();
            }
        }

        foreach (var c in _calls)
        {
            if (!survives(c.Owner))
            {
                c.Cancelled = true;
            }
        }

        RemoveEnded(_routines);
        RemoveEnded(_added);
        RemoveCancelledCalls();
    }

    private sealed class DelayedCall
    {
        public Component Owner { get; private set; } = null!;

        public string Name { get; private set; } = "";

        public MethodInfo Method { get; private set; } = null!;

        public double Deadline { get; private set; }

        /// <summary>
        /// Set for fired calls as well as cancelled ones; either way the entry is ready to be swept
        /// and reused.
        /// </summary>
        public bool Cancelled { get; set; }

        /// <summary>
        /// Has to assign every property, since a reused entry arrives with its old deadline and
        /// Cancelled still true.
        /// </summary>
        public void Set(Component owner, string name, MethodInfo method, double deadline)
        {
            Owner = owner;
            Name = name;
            Method = method;
            Deadline = deadline;
            Cancelled = false;
        }

        /// <summary>Lets go of the owner while the call waits for reuse.</summary>
        public void Forget()
        {
            // Owner and Method are null from here until the next Set, so an entry may be forgotten
            // only as it leaves the call list.
            Owner = null!;
            Method = null!;
            Name = "";
        }
    }
}
