using System.Collections;

namespace Cluckworks.Engine;

/// <summary>Yield this from a routine to wait for game-time seconds.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this to wait for real (unscaled) seconds.</summary>
public sealed class WaitUnscaledSeconds
{
    public WaitUnscaledSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>A started routine; yield it from another routine to wait until it ends.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(IEnumerator body, string name, object? owner)
    {
        Body = body;
        Name = name;
        Owner = owner;
    }

    internal IEnumerator Body;
    internal bool Listed; // in the runner's lists; a handle is run again only once it has left them
    internal double WaitUntil;
    internal bool WaitUnscaled;
    internal RoutineHandle? WaitingFor;
    internal RoutineHandle? NestedChild; // started on this routine's behalf; stops with it
    public string Name { get; }
    public object? Owner { get; }
    public bool IsDone { get; internal set; }

    internal void Finish()
    {
        for (var h = this; h is not null && !h.IsDone; h = h.NestedChild) h.IsDone = true;
    }
}

/// <summary>
/// Resumable procedures advanced once per frame. A routine yields null (next frame), a <see cref="WaitSeconds"/>,
/// a <see cref="WaitUnscaledSeconds"/>, another <see cref="RoutineHandle"/> or a nested IEnumerator.
/// </summary>
public sealed class RoutineRunner
{
    private readonly FrameClock _clock;
    private readonly Log _log;
    private readonly List<RoutineHandle> _running = new();
    private readonly List<RoutineHandle> _added = new();

    public RoutineRunner(FrameClock clock, Log log)
    {
        _clock = clock;
        _log = log;
    }

    public int Count => _running.Count + _added.Count;

    public RoutineHandle Start(IEnumerator routine, string? name = null, object? owner = null)
    {
        var h = new RoutineHandle(routine, name ?? routine.GetType().Name, owner);
        h.Listed = true;
        _added.Add(h);
        return h;
    }

    /// <summary>
    /// Runs the routine on the owner's own handle once that handle's last run is over, so that a routine run again
    /// and again (the truck's loading) costs no new handle; otherwise (none yet, or still running or listed) it
    /// starts on a new one. The handle keeps its name and owner. Only the owner may hold such a handle: anyone
    /// waiting on it would wait for the new run.
    /// </summary>
    public RoutineHandle Restart(RoutineHandle? handle, IEnumerator routine, string? name = null, object? owner = null)
    {
        if (handle is null || !handle.IsDone || handle.Listed || !ReferenceEquals(handle.Owner, owner)) return Start(routine, name, owner);
        handle.Body = routine;
        handle.WaitUntil = 0;
        handle.WaitUnscaled = false;
        handle.WaitingFor = null;
        handle.NestedChild = null;
        handle.IsDone = false;
        handle.Listed = true;
        _added.Add(handle);
        return handle;
    }

    public void Stop(RoutineHandle? handle) => handle?.Finish();

    public void Stop(string name)
    {
        foreach (var h in _running) if (h.Name == name) h.Finish();
        foreach (var h in _added) if (h.Name == name) h.Finish();
    }

    public void StopAll(object owner)
    {
        foreach (var h in _running) if (ReferenceEquals(h.Owner, owner)) h.Finish();
        foreach (var h in _added) if (ReferenceEquals(h.Owner, owner)) h.Finish();
    }

    /// <summary>Resumes every routine whose wait is over, once.</summary>
    public void Step()
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        for (int i = 0; i < _running.Count; i++)
        {
            var h = _running[i];
            if (h.IsDone) continue;
            if (h.WaitingFor is { IsDone: false }) continue;
            double now = h.WaitUnscaled ? _clock.UnscaledTime : _clock.Time;
            if (now + 1e-9 < h.WaitUntil) continue;
            Advance(h);
        }
        _running.RemoveAll(static h =>
        {
            if (!h.IsDone) return false;
            h.Listed = false;
            return true;
        });
    }

    private void Advance(RoutineHandle h)
    {
        h.WaitingFor = null;
        h.NestedChild = null;
        h.WaitUntil = 0;
        bool more;
        try { more = h.Body.MoveNext(); }
        catch (Exception e)
        {
            _log.Error($"routine {h.Name} failed: {e}");
            h.IsDone = true;
            return;
        }
        if (!more) { h.IsDone = true; return; }
        switch (h.Body.Current)
        {
            case WaitSeconds w:
                h.WaitUnscaled = false;
                h.WaitUntil = _clock.Time + w.Seconds;
                break;
            case WaitUnscaledSeconds w:
                h.WaitUnscaled = true;
                h.WaitUntil = _clock.UnscaledTime + w.Seconds;
                break;
            case RoutineHandle other:
                h.WaitingFor = other;
                break;
            case IEnumerator nested:
                h.WaitingFor = h.NestedChild = Start(nested, h.Name + "/nested", h.Owner);
                break;
        }
    }
}
