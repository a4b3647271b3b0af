namespace LuaBinding;

/// <summary>The support for scripts that wait across frames (coroutine.wait, step, waitforendofframe).</summary>
public static class LuaCoroutine
{
    /// <summary>Registers the waiting helpers of the state on its looper, which resumes them from now on.</summary>
    public static void Register(LuaState state, LuaLooper looper)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(looper);
        looper.DriveCoroutines(state);
    }
}
