using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Interop;

/// <summary>
/// The overloads of one name (or the constructors, or an indexer): chosen by the number of Lua arguments, then by
/// how well the Lua types fit, then by declaration order.
/// </summary>
sealed class MemberGroup(string name, Overload[] overloads, bool instance)
{
    // the one overload of most groups, taken without a search when the count fits
    readonly Overload? single = overloads.Length == 1 ? overloads[0] : null;

    public string Name { get; } = name;

    public Overload[] Overloads { get; } = overloads;

    public bool Instance { get; } = instance;

    public int Call(LuaState state, IntPtr L)
    {
        var argBase = Instance ? 2 : 1;
        var argc = lua_gettop(L) - argBase + 1;
        if (Instance && state.ToHandleObject(L, 1) == null)
            throw new LuaArgumentException(1, $"object expected as self, got {LuaMarshal.Describe(L, 1)} (call it with ':')");
        var overload = single != null && single.Accepts(L, argBase, argc) ? single : Choose(state, L, argBase, argc);
        return overload.Invoker(state, L, argBase, argc);
    }

    Overload Choose(LuaState state, IntPtr L, int argBase, int argc)
    {
        if (Overloads.Length == 1)
        {
            var only = Overloads[0];
            if (only.Accepts(L, argBase, argc)) return only;
            throw new LuaArgumentException(0, CountMessage(only, argc));
        }

        Overload? best = null;
        var bestScore = -1;
        // an overload that takes every argument as it is wins over one that must convert one as a last resort
        // (a number for a string), as C# would choose; then an overload that the count fills exactly wins over one
        // that needs defaults or a params array
        foreach (var strict in (ReadOnlySpan<bool>)[true, false])
        {
            foreach (var exact in (ReadOnlySpan<bool>)[true, false])
            {
                foreach (var overload in Overloads)
                {
                    if (!overload.Accepts(argc) || overload.Exact(argc) != exact) continue;
                    var score = overload.Score(state, L, argBase, argc, out var weak);
                    if (strict && weak) continue;
                    if (score > bestScore)
                    {
                        best = overload;
                        bestScore = score;
                    }
                }
                if (best != null) return best;
            }
        }

        var given = new string[argc];
        for (var i = 0; i < argc; i++) given[i] = LuaMarshal.Describe(L, argBase + i);
        throw new LuaArgumentException(0, $"no overload of {Name} takes ({string.Join(", ", given)})");
    }

    string CountMessage(Overload overload, int argc)
    {
        var max = overload.Max == int.MaxValue ? int.MaxValue : overload.Max - overload.Placeholders;
        var wanted = max == int.MaxValue ? $"at least {overload.Required}"
            : overload.Required == max ? $"{max}" : $"{overload.Required} to {max}";
        var placeholders = overload.Placeholders > 0 ? $" (and nil for {overload.Placeholders} out argument{(overload.Placeholders == 1 ? "" : "s")})" : "";
        return $"{Name} takes {wanted} argument{(max == 1 ? "" : "s")}{placeholders}, got {argc}";
    }
}
