-- Entry point of the demo content: the host runs this file after sign-in, then calls Main.
-- The host then runs the modules Game and Network and calls Game.OnInitOK.
require "Game"
require "Network"

function Main()
    -- The game's own frame rate; the host's default follows the display.
    Engine.Application.targetFrameRate = Tinderloft.AppConst.GameFrameRate
    Engine.Log.Info("Main: the demo content is running")
end

-- Further script bundles to register (bundle mode only); the demo has none.
function GetLuaPath()
    return {}
end

-- The per-frame script loop.
local firstFrame = true
function Update(deltaTime)
    if firstFrame then
        firstFrame = false
        Engine.Log.Info("Main: first script frame")
    end
    Game.Update(deltaTime)
end
