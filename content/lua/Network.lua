Network = {}

function Network.Start() end
function Network.Unload() end
function Network.reconnect() end
function Network.OnSocket(id, buffer) end

return Network
