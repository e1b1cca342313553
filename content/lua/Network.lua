-- The game-server side: connects when the host starts it, shows the greeting (message 1) and the
-- echo of what it sent (message 2).
Network = {}

local GREETING, ECHO, CONNECTED = 1, 2, 999999999
local netManager = nil

function Network.Start()
    netManager = Tinderloft.LuaHelper.GetNetManager()
    if Tinderloft.AppConst.SocketPort == 0 then
        Engine.Log.Warning("Network: no game server is set; playing offline")
        return
    end
    netManager:SendConnect()
end

function Network.Send(id, text)
    if netManager == nil then return end
    local b = Tinderloft.ByteBuffer.New()
    b:WriteShort(id)
    b:WriteString(text)
    netManager:SendMessage(b)
end

function Network.OnSocket(id, buffer)
    if id == CONNECTED then
        Engine.Log.Info("Network: connected to the game server")
        Network.Send(ECHO, "hello from the demo")
    elseif id == GREETING then
        local text = buffer:ReadString()
        Engine.Log.Info("Network: greeting " .. text)
        Game.ShowServerText(text)
    elseif id == ECHO then
        Engine.Log.Info("Network: echo " .. buffer:ReadString())
    elseif id == 999999998 or id == 999999997 then
        Engine.Log.Warning("Network: the game server connection ended (" .. id .. ")")
    end
end

function Network.Unload()
    if netManager ~= nil then netManager:closeConnect() end
end

function Network.reconnect() end

return Network
