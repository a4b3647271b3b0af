-- Controller of the full-screen main window: its two buttons stack child windows in the window's own stack, a click
-- on its background closes it.
MainWindowCtrl = {}

function MainWindowCtrl:Init(param)
    local win = self.behaviour
    local function child(buttonName, windowName)
        win.transform:Find(buttonName):GetComponent(typeof(Widgets.UIButton)).onClick:Add(function()
            win:ShowChildWindow(windowName, true):Init()
        end)
    end
    child("taskBtn", "TaskWindow")
    child("rankBtn", "RankWindow")
    Widgets.UIEventListener.Get(win.transform:Find("bg").gameObject).onClick = function()
        win:Close()
    end
end
