using System.Collections;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Runs deferred routines: advanced once per frame, able to wait a frame or for another routine's end.</summary>
public sealed class CoDelegator : SingletonMonoBehavior<CoDelegator>
{
    // Routine → handle, so a routine can be stopped by the enumerator it was started with.
    private readonly List<KeyValuePair<IEnumerator, RoutineHandle>> _started = new();

    /// <summary>Starts the routine; yield the handle from another routine to wait for its end.</summary>
    public static RoutineHandle StartRoutine(IEnumerator routine, string? name = null)
    {
        var self = Instance;
        var handle = self.Runtime.Routines.Start(routine, name, self);
        self.Remember(routine, handle);
        return handle;
    }

    /// <summary>
    /// Starts the routine on the caller's own handle when its last run is over (see the routine runner's Restart):
    /// a routine the caller runs again and again then costs no new handle.
    /// </summary>
    public static RoutineHandle RestartRoutine(RoutineHandle? handle, IEnumerator routine, string? name = null)
    {
        var self = Instance;
        self.Prune();
        var started = self.Runtime.Routines.Restart(handle, routine, name, self);
        self._started.Add(new(routine, started));
        return started;
    }

    public static void StopRoutine(RoutineHandle? handle)
    {
        if (handle is null) return;
        Instance.Runtime.Routines.Stop(handle);
    }

    public static void StopRoutine(IEnumerator? routine)
    {
        if (routine is null) return;
        var list = Instance._started;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i].Key, routine)) continue;
            Instance.Runtime.Routines.Stop(list[i].Value);
            list.RemoveAt(i);
        }
    }

    public static void StopRoutine(string name) => Instance.Runtime.Routines.Stop(name);

    private void Remember(IEnumerator routine, RoutineHandle handle)
    {
        Prune();
        _started.Add(new(routine, handle));
    }

    // Drop finished entries as we go so the list stays as long as the running set.
    private void Prune()
    {
        for (int i = _started.Count - 1; i >= 0; i--)
            if (_started[i].Value.IsDone) _started.RemoveAt(i);
    }
}
