-- Entry script of the sample game.
require "Common/Proxy"

local frames = 0
local style

local function onUpdate()
    frames = frames + 1
end

local function onGUI()
    if style == nil then
        style = Engine.GUIStyle.New(Engine.GUI.skin.label)
        style.fontSize = 36
    end
    Engine.GUI.color = Engine.Color.New(1, 1, 1, 1)
    Engine.GUI.Label(Engine.Rect.New(40, 80, 660, 60), "Tarnveil 你好，训练师！", style)
    Engine.GUI.Label(Engine.Rect.New(40, 150, 660, 60), "frames: " .. frames, style)
end

function Main()
    print("Main() ran")
    FileLog.Log("Main() ran")
    local hub = MyEventObject.instance
    hub:RegisterUpdate(onUpdate)
    hub:RegisterOnGUI(onGUI)
end

function OnApplicationQuit()
    print("OnApplicationQuit() ran")
end
