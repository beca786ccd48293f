-- The lobby: shows the SDK's name and the application version, connects to the game server, logs in, and measures
-- the round trip of an echo when the ping button is pressed, which also sets off a hit spark with its click; its map
-- button opens the world map (game/world) in its place.
local effects = require("game/effects")
local world = require("game/world")
local Game = CS.Game
local UI = CS.Tarn.UI
local Time = CS.Tarn.Engine.Time
local Debug = CS.Tarn.Engine.Debug

local OP_LOGIN, OP_ECHO = 1, 2
local EVENT_CONNECT, EVENT_EXCEPTION, EVENT_READ, EVENT_CLOSE = 0, 1, 2, 4

local lobby = {}
local view, window, socket
local pingSentAt, pingNumber = nil, 0
local inMap = false

local function setVar(childName, var, value)
    if view == nil then return end
    view:GetChild(childName):SetVar(var, tostring(value)):FlushVars()
end

-- The game server sits beside the platform settings, on the path /ws of the same host.
local function gameServerUrl()
    local gameUrl = Game.SdkManager.Instance:GameCallData("GetMeta", "game_url")
    local base = string.match(gameUrl, "^(https?://[^/]+)")
    if base == nil then return nil end
    return (string.gsub(base, "^http", "ws")) .. "/ws"
end

local function onNet(event, packet)
    if event == EVENT_CONNECT then
        setVar("n_state", "state", "已连接，登录中")
        local login = socket:CreatePacket(OP_LOGIN)
        login:WriteString("lobby")
        socket:SendPacket(login)
    elseif event == EVENT_READ then
        local opcode = packet:GetOpcode()
        if opcode == 12 then
            local welcome = packet:ReadString()
            setVar("n_state", "state", welcome)
            Debug.Log("[Lobby] " .. welcome)
        elseif opcode == OP_ECHO and pingSentAt ~= nil then
            local ms = math.floor((Time.realtimeSinceStartup - pingSentAt) * 1000 + 0.5)
            pingSentAt = nil
            setVar("n_rtt", "ms", ms)
            Debug.Log("[Lobby] ping " .. ms .. " ms")
        end
    elseif event == EVENT_EXCEPTION then
        setVar("n_state", "state", "连接出错")
    elseif event == EVENT_CLOSE then
        setVar("n_state", "state", "已断开")
    end
end

local function ping()
    effects.hit(0, 0, 0)
    if socket == nil or not socket:IsConnected() then
        setVar("n_state", "state", "未连接")
        return
    end
    pingNumber = pingNumber + 1
    local echo = socket:CreatePacket(OP_ECHO)
    echo:WriteUInt(pingNumber)
    pingSentAt = Time.realtimeSinceStartup
    socket:SendPacket(echo)
end

local function connect()
    local url = gameServerUrl()
    if url == nil then
        setVar("n_state", "state", "没有游戏服务器")
        return
    end
    socket = Game.GameNetMgr.Instance:CreateSocket()
    socket.netCallFunc = onNet
    setVar("n_state", "state", "连接中")
    socket:ConnectServer(url, 0)
end

-- The lobby steps aside while the world map is open, and comes back when the player leaves it.
local function enterMap()
    if window == nil or inMap then return end
    inMap = true
    window:Hide()
    Debug.Log("[Lobby] entering the map")
    world.open(function()
        inMap = false
        if window ~= nil then window:Show() end
    end)
end

local function show()
    view = UI.UiPackage.CreateObject("lobby", "main")
    if view == nil then
        Debug.LogError("[Lobby] the package lobby has no component main")
        return
    end
    window = UI.UiWindow()
    window.contentPane = view
    window:MakeFullScreen()
    window:Show()
    local sdk = Game.SdkManager.Instance
    setVar("n_sdk", "name", sdk:GetSdkName())
    setVar("n_ver", "ver", sdk:GetAppVersion())
    view:GetChild("n_ping").onClick:Add(ping)
    view:GetChild("n_map").onClick:Add(enterMap)
    connect()
end

function lobby.open()
    Game.ResMgr.Instance.m_onErrorLog = function(msg, stackTrace)
        if view ~= nil then view:GetChild("n_error").text = msg end
    end
    Game.FguiPackageTools.AddPackageAsync("lobby", show, false)
    effects.start()
end

function lobby.update()
end

function lobby.close()
    if inMap then world.close() end
    effects.stop()
    if socket ~= nil then Game.GameNetMgr.Instance:RemoveSocket(socket) end
    if window ~= nil then window:Dispose() end
    socket, window, view = nil, nil, nil
end

return lobby
