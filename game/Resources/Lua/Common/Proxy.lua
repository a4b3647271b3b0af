-- The globals the framework calls to build Lua controllers for its components.

-- Wraps a component's field container so controllers read its fields by name.
function CreateDataContainerProxy(container)
    return { container = container }
end

-- Builds the controller object of a component from the class its module defined under fileName.
function CreateBehaviourProxy(fileName, data, behaviour)
    local class = _G[fileName]
    if class == nil then
        error("no controller class " .. tostring(fileName))
    end
    local ctrl = setmetatable({}, { __index = class })
    ctrl.data = data
    ctrl.behaviour = behaviour
    return ctrl
end

-- Finds a controller's method; controllers may replace methods at run time.
function GetClassFun(luaObj, methodName)
    local fn = luaObj[methodName]
    if type(fn) == "function" then
        return fn
    end
    return nil
end
