using Engine;
using LuaBinding;

/// <summary>
/// Base of every component whose behaviour is written in Lua: binding builds the controller table through the
/// scripts, and the component then forwards its lifecycle moments and named calls to the controller's methods.
/// </summary>
public class LuaMonoBehaviour : MonoBehaviour
{
    protected LuaTable? _luaObj;

    /// <summary>Module path of the controller, by convention "View/" + name + "Ctrl".</summary>
    public string? _luaCtrlName;

    public object? dataObj;

    static LuaFunction? getClassFun;
    static LuaState? luaState;

    public LuaTable? GetLuaObj() => _luaObj;

    public void SetLuaCtrlName(string name) => _luaCtrlName = name;

    public void SetDataObj(object? data) => dataObj = data;

    public virtual void Init(LuaTable? luaParam)
    {
        var state = LuaManager.instance.lua;
        if (state == null || _luaCtrlName == null) return;

        try
        {
            state.Require(_luaCtrlName);
        }
        catch (LuaException e)
        {
            Debug.LogError(e.Message);
            return;
        }

        // a component that carries a field container hands the scripts' proxy of it, whatever dataObj holds
        object? data = dataObj ?? this;
        var container = GetComponent<SerializableFieldContainerBehaviour>();
        if (container != null)
        {
            var proxy = LuaManager.instance.CallFunction("CreateDataContainerProxy", container);
            data = proxy is { Length: > 0 } ? proxy[0] : null;
        }
        var fileName = _luaCtrlName[(_luaCtrlName.LastIndexOf('/') + 1)..];
        var results = LuaManager.instance.CallFunction("CreateBehaviourProxy", fileName, data, this);
        if (container != null && data is LuaRef proxyRef) proxyRef.Dispose();
        var previous = _luaObj;
        _luaObj = results is { Length: > 0 } && results[0] is LuaTable table ? table : null;
        if (!ReferenceEquals(previous, _luaObj)) previous?.Dispose();

        Call("Init", luaParam);
        if (isActiveAndEnabled)
            OnEnable();
    }

    protected override void Start() => Call("Start");

    protected override void OnEnable() => Call("OnEnable");

    protected override void OnDisable() => Call("OnDisable");

    protected override void OnDestroy()
    {
        try
        {
            Call("OnDestroy");
        }
        finally
        {
            // a failing controller is still let go; the engine logs its error
            _luaObj?.Dispose();
            _luaObj = null;
            dataObj = null;
        }
    }

    public virtual void Call(string methodName, params object?[]? param)
    {
        var controller = _luaObj;
        if (controller == null || _luaCtrlName == null) return;

        var state = LuaManager.instance.lua;
        // a controller made by a state that has since closed must not reach into the new one
        if (state == null || !controller.IsAlive || !ReferenceEquals(controller.State, state)) return;

        if (getClassFun == null || !ReferenceEquals(luaState, state))
        {
            getClassFun?.Dispose();
            getClassFun = state.GetFunction("GetClassFun");
            luaState = state;
        }
        if (getClassFun == null) return;

        var found = getClassFun.Call(controller, methodName);
        if (found.Length == 0 || found[0] is not LuaFunction method) return;
        using (method)
        {
            if (param == null || param.Length == 0)
            {
                method.Call(controller);
                return;
            }
            var args = new object?[param.Length + 1];
            args[0] = controller;
            Array.Copy(param, 0, args, 1, param.Length);
            method.Call(args);
        }
    }
}
