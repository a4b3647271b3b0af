-- Controller of the scene "login": once the start-up chain hands over, the game opens its first screen.
LoginCtrl = {}

local function openDemo()
    MyEventObject.instance:UnregisterUpdate(openDemo)
    Engine.SceneManager.LoadScene("boot")
end

function LoginCtrl:Init(param)
    print("LoginCtrl Init")
    -- the next frame, not inside the hand-over that the login scene is still running
    MyEventObject.instance:RegisterUpdate(openDemo)
end
