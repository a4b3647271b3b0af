-- Controller of the window OneBtnDialog: the start-up chain wires it itself.
OneBtnDialogCtrl = {}
