-- Controller of the boot scene's demo screen: its button counts clicks into the status line.
DemoCtrl = {}

function DemoCtrl:Init(param)
    print("DemoCtrl Init")
end

function DemoCtrl:Start()
    print("DemoCtrl Start")
    local root = self.behaviour.transform
    local status = root:Find("Frame/Status"):GetComponent(typeof(Widgets.UILabel))
    local button = root:Find("Frame/Button"):GetComponent(typeof(Widgets.UIButton))
    local clicks = 0
    Widgets.EventDelegate.Add(button.onClick, function()
        clicks = clicks + 1
        status.text = "按钮被点了 [ffd040]" .. clicks .. "[-] 次"
        print("DemoCtrl clicked " .. clicks)
    end)
    require "View/WindowDemo"
    WindowDemo.Attach(self.behaviour)
end

function DemoCtrl:OnEnable()
    print("DemoCtrl OnEnable")
end

function DemoCtrl:OnDisable()
    print("DemoCtrl OnDisable")
end

function DemoCtrl:OnDestroy()
    print("DemoCtrl OnDestroy")
end
