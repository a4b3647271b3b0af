using Engine;
using LuaBinding;

/// <summary>
/// Sits on the Lua manager's persistent object: when that object goes (at quit), it closes the state it was made
/// with, unless the manager has moved on to another state.
/// </summary>
public class LuaClosingGuard : MonoBehaviour
{
    LuaState? state;

    protected override void Awake()
    {
        state = LuaManager.instance.lua;
    }

    protected override void OnDestroy()
    {
        if (state != null && ReferenceEquals(LuaManager.instance.lua, state))
            LuaManager.instance.Close();
        state = null;
    }
}
