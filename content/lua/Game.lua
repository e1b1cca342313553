-- The demo game: a map on two floors, a hero who walks to the clicked cell, a panel with two
-- buttons, background music, and a greeting from the game server.
local Demo = require "logic/Demo"
local Map = require "logic/Map"
local Panel = require "logic/Panel"

Game = {}

local started = false

function Game.OnInitOK()
    Engine.Log.Info("Game.OnInitOK: " .. Demo.greeting())
    Map.Build()
    Panel.Show(Demo)
    local sound = Tinderloft.LuaHelper.GetSoundManager()
    local music = Tinderloft.Util.DataPath .. "music/theme.wav"
    if sound:CanPlayBackSound() then sound:PlayNetMusic("file://" .. music) end
    started = true
end

function Game.Update(deltaTime)
    if not started then return end
    -- Every press of the frame, where it happened: a quick click lies wholly inside one frame.
    local input = Engine.Input
    for i = 1, input.PointerEventCount do
        local at = input.GetPointerPosition(i)
        if input.IsPointerPress(i) and not Panel.Contains(at) then Map.ClickAt(at) end
    end
    Map.Update(deltaTime)
end

-- What the game server says reaches the panel.
function Game.ShowServerText(text)
    Panel.SetServerText(text)
end

return Game
