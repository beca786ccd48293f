-- The lobby: shows the SDK's name and the application version, connects to the game server, logs in, measures the
-- round trip of an echo when the ping button is pressed (which also sets off a hit spark with its click), shows the
-- best scores of the development server, and opens the world of Coin Vale (game/world) in its place.
local effects = require("game/effects")
local net = require("game/net")
local scores = require("game/scores")
local state = require("game/state")
local world = require("game/world")
local Game = CS.Game
local UI = CS.Tarn.UI
local Time = CS.Tarn.Engine.Time
local Debug = CS.Tarn.Engine.Debug

local OP_ECHO, OP_WELCOME = 2, 12
local STATUS_TEXT = { connecting = "连接中", connected = "已连接，登录中", error = "连接出错", closed = "已断开", ["no server"] = "没有游戏服务器" }

local lobby = {}
state.lobby = state.lobby or { pingNumber = 0 }
local s = state.lobby

local function setVar(childName, var, value)
    if s.view == nil then return end
    s.view:GetChild(childName):SetVar(var, tostring(value)):FlushVars()
end

local function showScores(list)
    if s.view == nil then return end
    s.view:GetChild("n_best").text = scores.describe(list)
end

local function onWelcome(packet)
    local welcome = packet:ReadString()
    setVar("n_state", "state", welcome)
    Debug.Log("[Lobby] " .. welcome)
end

local function onEcho(packet)
    if s.pingSentAt == nil then return end
    local ms = math.floor((Time.realtimeSinceStartup - s.pingSentAt) * 1000 + 0.5)
    s.pingSentAt = nil
    setVar("n_rtt", "ms", ms)
    Debug.Log("[Lobby] ping " .. ms .. " ms")
end

local function ping()
    effects.hit(0, 0, 0)
    s.pingNumber = s.pingNumber + 1
    s.pingSentAt = Time.realtimeSinceStartup
    if not net.send(OP_ECHO, function(echo) echo:WriteUInt(s.pingNumber) end) then
        s.pingSentAt = nil
        setVar("n_state", "state", "未连接")
    end
end

-- The lobby steps aside while the world is open, and comes back, with the best scores again, when the player leaves.
local function enterMap()
    if s.window == nil or s.inMap then return end
    s.inMap = true
    s.window:Hide()
    Debug.Log("[Lobby] entering the map")
    world.open(function()
        s.inMap = false
        if s.window ~= nil then s.window:Show() end
        scores.fetch(showScores)
    end)
end

-- (Re)installs every callback this module gives the C# side, so code loaded again takes over at once.
function lobby.bind()
    net.on(OP_WELCOME, onWelcome)
    net.on(OP_ECHO, onEcho)
    net.listen("lobby", function(status) setVar("n_state", "state", STATUS_TEXT[status] or status) end)
    scores.listen(showScores)
    if s.view == nil then return end
    s.view:GetChild("n_ping").onClick:Set(ping)
    s.view:GetChild("n_map").onClick:Set(enterMap)
end

local function show()
    s.view = UI.UiPackage.CreateObject("lobby", "main")
    if s.view == nil then
        Debug.LogError("[Lobby] the package lobby has no component main")
        return
    end
    s.window = UI.UiWindow()
    s.window.contentPane = s.view
    s.window:MakeFullScreen()
    s.window:Show()
    local sdk = Game.SdkManager.Instance
    setVar("n_sdk", "name", sdk:GetSdkName())
    setVar("n_ver", "ver", sdk:GetAppVersion())
    lobby.bind()
    net.connect()
    scores.fetch(showScores)
end

function lobby.open()
    Game.ResMgr.Instance.m_onErrorLog = function(msg, stackTrace)
        if s.view ~= nil then s.view:GetChild("n_error").text = msg end
    end
    Game.FguiPackageTools.AddPackageAsync("lobby", show, false)
    effects.start()
end

function lobby.update()
    world.update()
end

function lobby.close()
    if s.inMap then world.close() end
    effects.stop()
    net.close()
    if s.window ~= nil then s.window:Dispose() end
    s.window, s.view = nil, nil
end

return lobby
