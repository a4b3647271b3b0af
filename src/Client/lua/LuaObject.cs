using Engine;
using LuaBinding;

/// <summary>A component that only carries a Lua table for the scripts.</summary>
public class LuaObject : MonoBehaviour
{
    public LuaTable? luaObj;

    protected override void OnDestroy()
    {
        luaObj?.Dispose();
        luaObj = null;
    }
}
