local Demo = require "logic/Demo"

Game = {}

function Game.OnInitOK()
    print("Game.OnInitOK: " .. Demo.greeting())
end

return Game
