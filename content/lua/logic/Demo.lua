-- Lives in the script bundle lua_logic (a script in the folder logic/). The content server
-- publishes a newer copy of this file.
local Demo = {}

Demo.version = 1
Demo.banner = false

function Demo.greeting()
    return "hello from lua_logic, content version " .. Demo.version
end

return Demo
