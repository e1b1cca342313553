-- The content server's copy of logic/Demo.lua: a newer version that shows the news banner.
local Demo = {}

Demo.version = 2
Demo.banner = true

function Demo.greeting()
    return "hello from lua_logic, content version " .. Demo.version
end

return Demo
