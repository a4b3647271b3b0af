-- Controller of the boot scene's demo panel: it only reports its lifecycle.
DemoCtrl = {}

function DemoCtrl:Init(param)
    print("DemoCtrl Init")
end

function DemoCtrl:Start()
    print("DemoCtrl Start")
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
