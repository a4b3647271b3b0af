using System.Collections;
using Engine.Threading;

namespace Engine;

// the frame-stepped routines a behaviour hosts; they end when the behaviour is destroyed or its object deactivated
public partial class MonoBehaviour
{
    List<Coroutine>? routines;

    /// <summary>Runs the routine's first step now; null (logged) when the object is not active.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        MainThread.Assert("MonoBehaviour.StartCoroutine");
        if (IsDestroyed || Owner is not { activeInHierarchy: true })
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return null;
        }
        return EngineRuntime.Current.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null || !ReferenceEquals(routine.Host, this)) return;
        EngineRuntime.Current.Routines.Stop(routine);
    }

    /// <summary>Stops the routine that was started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine == null || routines == null) return;
        foreach (var c in routines.ToArray())
        {
            if (ReferenceEquals(c.Routine, routine))
            {
                EngineRuntime.Current.Routines.Stop(c);
                return;
            }
        }
    }

    public void StopAllCoroutines()
    {
        if (routines == null || routines.Count == 0) return;
        var scheduler = EngineRuntime.Current.Routines;
        foreach (var c in routines.ToArray()) scheduler.Stop(c);
        routines.Clear();
    }

    internal void AddRoutine(Coroutine c) => (routines ??= new()).Add(c);

    internal void RemoveRoutine(Coroutine c) => routines?.Remove(c);
}
