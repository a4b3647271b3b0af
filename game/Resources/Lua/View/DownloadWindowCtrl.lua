-- Controller of the start-up download window; the start-up chain drives its widgets before and while the scripts run.
DownloadWindowCtrl = {}

function DownloadWindowCtrl:Start()
end
