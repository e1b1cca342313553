-- Entry point of the demo content: the host runs this file, then calls Main.
require "Game"
require "Network"

function Main()
    print("Main: the demo content is running")
end

-- Further script bundles to register (bundle mode only); the demo has none.
function GetLuaPath()
    return {}
end
