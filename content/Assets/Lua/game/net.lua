-- The one connection to the game server, shared by the lobby and the world: it connects, logs in, and hands each
-- packet to the handler registered for its opcode and each change of the connection to the status listeners.
local Game = CS.Game
local state = require("game/state")

local OP_LOGIN = 1
local EVENT_CONNECT, EVENT_EXCEPTION, EVENT_READ, EVENT_CLOSE = 0, 1, 2, 4

local net = {}
state.net = state.net or { handlers = {}, listeners = {} }
local s = state.net

local function tell(status)
    for _, listener in pairs(s.listeners) do listener(status) end
end

local function onNet(event, packet)
    if event == EVENT_CONNECT then
        tell("connected")
        local login = s.socket:CreatePacket(OP_LOGIN)
        login:WriteString("lobby")
        s.socket:SendPacket(login)
    elseif event == EVENT_READ then
        local handler = s.handlers[packet:GetOpcode()]
        if handler ~= nil then handler(packet) end
    elseif event == EVENT_EXCEPTION then
        tell("error")
    elseif event == EVENT_CLOSE then
        tell("closed")
    end
end

-- The game server sits beside the platform settings, on the path /ws of the same host.
function net.serverBase()
    local gameUrl = Game.SdkManager.Instance:GameCallData("GetMeta", "game_url")
    return string.match(gameUrl or "", "^(https?://[^/]+)")
end

-- Connects once; later calls keep the connection there is. Status listeners hear "connecting", "connected",
-- "error" and "closed".
function net.connect()
    if s.socket ~= nil then return end
    local base = net.serverBase()
    if base == nil then
        tell("no server")
        return
    end
    s.socket = Game.GameNetMgr.Instance:CreateSocket()
    net.bind()
    tell("connecting")
    s.socket:ConnectServer((string.gsub(base, "^http", "ws")) .. "/ws", 0)
end

function net.bind()
    if s.socket ~= nil then s.socket.netCallFunc = onNet end
end

function net.connected() return s.socket ~= nil and s.socket:IsConnected() end

-- One handler an opcode; nil removes it.
function net.on(opcode, handler) s.handlers[opcode] = handler end

-- Status listeners by name, so a module loaded again replaces its own.
function net.listen(name, listener) s.listeners[name] = listener end

-- Sends a packet whose body write(packet) fills; false when there is no open connection.
function net.send(opcode, write)
    if not net.connected() then return false end
    local packet = s.socket:CreatePacket(opcode)
    if write ~= nil then write(packet) end
    s.socket:SendPacket(packet)
    return true
end

-- At the game's end the network manager may already be gone, and the connection with it.
function net.close()
    local manager = Game.GameNetMgr.Instance
    if s.socket ~= nil and manager ~= nil then manager:RemoveSocket(s.socket) end
    s.socket = nil
    s.handlers, s.listeners = {}, {}
end

return net
