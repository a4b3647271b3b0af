-- Controller of the two-button dialog: Init may give a text key or a text for the content and what each button does.
TwoBtnDialogCtrl = {}

function TwoBtnDialogCtrl:Init(param)
    local win = self.behaviour
    param = param or {}
    if param.contentKey then
        win.content:SetText(param.contentKey)
    elseif param.content then
        win.content:SetText(param.content)
    end
    win.okBtn.onClick:Add(function()
        if param.onOk then param.onOk() end
        win:Close()
    end)
    win.cancelBtn.onClick:Add(function()
        if param.onCancel then param.onCancel() end
        win:Close()
    end)
end
