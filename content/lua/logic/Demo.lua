-- Lives in the script bundle lua_logic (a script in the folder logic/).
local Demo = {}

function Demo.greeting()
    return "hello from lua_logic"
end

return Demo
