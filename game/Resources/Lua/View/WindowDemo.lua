-- The window demo: a button on the demo screen opens a dialog on the top alert layer; its OK opens the full-screen
-- main window, whose buttons stack child windows; clicks close them again, each with its animation.
WindowDemo = { autoOpen = false }

-- the windows' templates come from the shipped bundles: read their map first, as the start-up chain does
local function withBundles(done)
    if NewBundleManager.instance.assetToBundleMap ~= nil then
        done()
        return
    end
    local versions = BundleVersionManager.instance
    versions:Init(function(ok)
        if not ok then
            print("WindowDemo: the shipped bundle configuration did not load")
            return
        end
        NewBundleManager.instance:SetVersionBundleConfig(versions:GetBundleVersionConfig(), MyEventObject.instance, done)
    end)
end

-- the main UI root the window layers hang under, scaled like the demo screen
local function ensureRoot()
    if WindowDemo.root ~= nil then return end
    local go = Engine.GameObject.New("WindowRoot")
    local root = go:AddComponent(typeof(UIRootEx))
    root.scalingStyle = Widgets.UIRoot.Scaling.Constrained
    root.manualWidth = 720
    root.manualHeight = 1280
    root.fitHeight = true
    root.isMainRoot = true
    WindowDemo.root = root
end

function WindowDemo.OpenMain()
    -- layer 1 starts at depth 100, above the demo screen's own panels
    local main = RootWindowManager.instance:ShowWindow("MainWindow", 1, true)
    main:Init(nil, RootWindowManager.FadeIn, true)
    WindowDemo.main = main
    return main
end

function WindowDemo.OpenDialog()
    ensureRoot()
    local dialog = RootWindowManager.instance:ShowWindow("TwoBtnDialog", RootWindowManager.alertDialogLayer9, false)
    dialog:Init({ onOk = WindowDemo.OpenMain }, RootWindowManager.ScaleFadeIn, true)
    WindowDemo.dialog = dialog
    return dialog
end

-- opens the dialog once the bundles are read
function WindowDemo.Open()
    withBundles(WindowDemo.OpenDialog)
end

-- a button at the bottom of the demo screen, drawn from the demo panel's own atlas
local function addButton(panel)
    local atlas = panel.transform:Find("Atlas"):GetComponent(typeof(Widgets.UIAtlas))
    local go = Engine.GameObject.New("WindowDemoButton")
    go.transform:SetParent(panel.transform, false)
    go.transform.localPosition = Engine.Vector3.New(0, -590, 0)
    local sprite = go:AddComponent(typeof(Widgets.UISprite))
    sprite.atlas = atlas
    sprite.spriteName = "white"
    sprite.width = 240
    sprite.height = 70
    sprite.depth = 6
    sprite:SetColor(0x3070c0ff)
    sprite.autoResizeBoxCollider = true
    go:AddComponent(typeof(Engine.BoxCollider))
    sprite:ResizeCollider()
    local button = go:AddComponent(typeof(Widgets.UIButton))
    button.onClick:Add(WindowDemo.Open)

    local textGo = Engine.GameObject.New("Text")
    textGo.transform:SetParent(go.transform, false)
    local text = textGo:AddComponent(typeof(Widgets.UILabel))
    text.fontSize = 32
    text.width = 220
    text.height = 50
    text.depth = 7
    text.text = "窗口演示"
end

-- hooks the demo into the demo screen's panel; with autoOpen the dialog opens at once
function WindowDemo.Attach(panel)
    local camera = Engine.GameObject.Find("UICamera")
    if camera ~= nil and camera:GetComponent(typeof(Widgets.UICamera)) == nil then
        camera:AddComponent(typeof(Widgets.UICamera))
    end
    addButton(panel)
    if WindowDemo.autoOpen then WindowDemo.Open() end
end
