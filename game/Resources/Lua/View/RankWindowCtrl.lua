-- Controller of a child window of the main window: a click on it closes it with its animation.
RankWindowCtrl = {}

function RankWindowCtrl:Init(param)
    local win = self.behaviour
    Widgets.UIEventListener.Get(win.transform:Find("frame").gameObject).onClick = function()
        win:Close()
    end
end
