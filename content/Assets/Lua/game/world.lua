-- Coin Vale, the demo game's world: map 1 through the area map, the greenman hero with hat, sword and shield, the
-- robot companion that follows him inside a band, greenmen who wander, other players over the game server, coins
-- to pick up, and a strip of clouds drifting over it all. A tap on the ground walks the hero there and marks the tap with a spark; the bottom bar attacks
-- and switches the hero's look (a dissolve material fading in); the top bar shows the score, switches between the
-- map's top-down view and an orbit around the hero (drag to turn, pinch or wheel to zoom) and leads back to the
-- lobby, which then shows the best scores. Everything the world holds lives in GameState (game/state), so
-- world.reload() after a module was loaded again only installs the callbacks of the new code.
local Game = CS.Game
local Engine = CS.Tarn.Engine
local UI = CS.Tarn.UI
local Vector3 = CS.System.Numerics.Vector3
local Debug = Engine.Debug
local actors = require("game/actors")
local coins = require("game/coins")
local effects = require("game/effects")
local presence = require("game/presence")
local scores = require("game/scores")
local state = require("game/state")
local templates = require("game/templates")

local MAP_PATH = "Map/1/Map1.prefab"
local WORLD_NAME = "Map/1"
-- The round is played along the map's west edge, between two buildings: the orbit view turns about the line x = 0
-- (the camera controller's orbit centre is the target's height and depth on that line), so the hero stays in it.
local START_X, START_Z = 4, 46
local CAMERA_HEIGHT, CAMERA_SIZE, ORBIT_FOV = 20, 6, 60
local FOLLOW_BAND = { 2, 3.5 }
local WANDERERS = { { 2, 49 }, { 6, 40 }, { 4, 57 } }
local WANDER_RADIUS, WANDER_REST, WANDER_X = 2.5, 1.5, { 1, 6.5 }
local COINS = { { 4, 50 }, { 6, 43 }, { 2, 41 }, { 6, 56 }, { 2, 54 }, { 5, 59 } }
local CLOUDS, CLOUDS_AT = "Scenery/Clouds.prefab", { 4.5, 12, 50 }
-- A meadow far wider than the map, a little under its ground (the area map puts the blocks at y = -5.99), so that the
-- orbit view, which looks past the blocks the map streams in and over its west edge, sees grass to the horizon. It is
-- on a layer of its own, which the blob shadows leave out (BlobShadow's receiver mask), so no projector draws it.
local MEADOW, MEADOW_AT = "Scenery/Meadow.prefab", { 60, -6.1, 60 }
local DYE_CUTOFF_FROM, DYE_FADE = 1, 0.8

local world = {}
state.world = state.world or { wanderers = {} }
local s = state.world

local function camera() return Engine.Camera.main end

local function controller() return camera().gameObject:GetComponent("CameraController") end

-- The player's name: made once and kept in the stored preferences.
local function playerName()
    local name = Engine.PlayerPrefs.GetString("playerName", "")
    if name == "" then
        name = "旅人" .. math.random(1000, 9999)
        Engine.PlayerPrefs.SetString("playerName", name)
        Engine.PlayerPrefs.Save()
    end
    return name
end

local function showScore()
    if s.hud == nil then return end
    s.hud:GetChild("n_score"):SetVar("n", tostring(s.score)):SetVar("total", tostring(#COINS)):FlushVars()
end

-- Straight down over the hero: the map keeps the camera over its follower, inside the map.
local function topDown()
    s.orbiting = false
    local cc = controller()
    cc.target = nil
    cc:SetCameraType(true, CAMERA_SIZE, 90, 0, 0)
    local t = camera().transform
    t.position = Vector3(t.position.X, CAMERA_HEIGHT, t.position.Z)
    Game.AreaMap.Instance:SetControllerTarget(s.hero.go.transform)
end

-- Around the hero in perspective: drag to turn, pinch or wheel to zoom. The map stops placing the camera.
local function orbit()
    s.orbiting = true
    Game.AreaMap.Instance:SetControllerTarget(nil)
    local cc = controller()
    cc.yMinLimit, cc.yMaxLimit = 20, 60
    cc.xMinLimit, cc.xMaxLimit = -60, 60
    cc.DistanceMin, cc.DistanceMax = 6, 24
    cc:SetCameraType(false, ORBIT_FOV, 0, 0, 0)
    cc.target = s.hero.go.transform
end

function world.switchView()
    if s.hero == nil then return end
    if s.orbiting then topDown() else orbit() end
    Debug.Log("[World] view " .. (s.orbiting and "orbit" or "top-down"))
end

function world.walkTo(x, z)
    if s.orbiting or s.hero == nil then return end
    Debug.Log(string.format("[World] walk to %.1f %.1f", x, z))
    effects.hit(x, 0, z)
    s.hero.walker:Move(x, z)
end

function world.attack()
    if s.hero ~= nil and actors.attack(s.hero) then Debug.Log("[World] attack") end
end

-- The hero's second look: the actor's dissolve material, whose cut-off fades from nothing shown to all of it;
-- pressed again, the model's own material comes back.
function world.dye()
    if s.hero == nil then return end
    local model = s.hero.model
    if s.dyed then
        model:ChangeMaterial(0)
    else
        if model.m_ConfigMaterials == nil then
            model.m_ConfigMaterials = { Engine.Material(s.hero.go:GetComponent("ActorUI"):GetDissolveMaterial()) }
        end
        model:ChangeMaterial(1)
        model:SetMaterialFloat("_Cutoff", DYE_CUTOFF_FROM)
        model:DOMaterialFloat(0, "_Cutoff", DYE_FADE)
    end
    s.dyed = not s.dyed
    actors.forgetQueue(s.hero)
    Debug.Log("[World] look " .. (s.dyed and "dyed" or "plain"))
end

local function wander(actor)
    actor.restUntil = Engine.Time.time + WANDER_REST * (0.5 + math.random())
    actor.home = actor.home or { actor.go.transform.position.X, actor.go.transform.position.Z }
end

local function updateWanderer(actor)
    if actor.moving or actor.restUntil == nil or Engine.Time.time < actor.restUntil then return end
    actor.restUntil = nil
    local angle, reach = math.random() * 2 * math.pi, WANDER_RADIUS * math.sqrt(math.random())
    local x = math.min(WANDER_X[2], math.max(WANDER_X[1], actor.home[1] + math.cos(angle) * reach))
    actor.walker:Move(x, actor.home[2] + math.sin(angle) * reach)
end

local function bindWanderer(actor)
    local onMove = actor.walker.m_onMoveCallback
    actor.walker.m_onMoveCallback = function(event, value)
        onMove(event, value)
        if value == "end" then wander(actor) end
    end
end

-- A greenman who wanders within reach of his home, a ground point along the round's strip; he stays until the world
-- closes.
function world.addWanderer(x, z)
    actors.spawn("wanderer", x, z, function(actor)
        table.insert(s.wanderers, actor)
        bindWanderer(actor)
        wander(actor)
    end)
end

-- (Re)installs every callback the world gives the C# side, so code loaded again takes over at once.
function world.bind()
    presence.bind()
    local area = Game.AreaMap.Instance
    if s.open and area ~= nil then
        area.m_ResetMapFunc = world.onMapReady
        area.m_ClickMap = function(x, y) world.walkTo(tonumber(x), tonumber(y)) end
        area.m_ClickMapObjs = function(x, y, hits) world.walkTo(tonumber(x), tonumber(y)) end
    end
    for _, actor in pairs({ s.hero, s.companion }) do actors.bind(actor) end
    for _, actor in ipairs(s.wanderers) do
        actors.bind(actor)
        bindWanderer(actor)
    end
    if s.hud ~= nil then
        s.hud:GetChild("n_back").onClick:Set(world.close)
        s.hud:GetChild("n_view").onClick:Set(world.switchView)
    end
    if s.actions ~= nil then
        s.actions:GetChild("n_attack").onClick:Set(world.attack)
        s.actions:GetChild("n_dye").onClick:Set(world.dye)
    end
end

-- The hook to run after a module of the game was loaded again: the world, the player's place and the score stay.
function world.reload()
    world.bind()
    Debug.Log("[World] reloaded")
end

local function placeActors()
    s.placing = true
    actors.spawn("hero", START_X, START_Z, function(hero)
        s.hero = hero
        topDown()
        actors.spawn("companion", START_X - 2, START_Z - 2, function(companion)
            s.companion = companion
            companion.walker:SetFollowTarget(hero.walker, FOLLOW_BAND[1], FOLLOW_BAND[2])
            coins.place(COINS, function()
                showScore()
                Debug.Log("[World] actors placed")
            end)
        end)
        for _, p in ipairs(WANDERERS) do world.addWanderer(p[1], p[2]) end
        presence.join(WORLD_NAME, s.name, START_X, START_Z)
    end)
    -- The strip of clouds drifting over the round loops by itself; the meadow lies still.
    templates.load({ CLOUDS, MEADOW }, function(loaded)
        s.clouds = Engine.Object.Instantiate(loaded[CLOUDS])
        s.clouds.transform.position = Vector3(CLOUDS_AT[1], CLOUDS_AT[2], CLOUDS_AT[3])
        s.meadow = Engine.Object.Instantiate(loaded[MEADOW])
        s.meadow.transform.position = Vector3(MEADOW_AT[1], MEADOW_AT[2], MEADOW_AT[3])
    end)
end

function world.onMapReady()
    Debug.Log("[World] map ready")
    local audio = Game.AreaMap.Instance.m_Audio
    if audio ~= nil then audio:Play() end
    if not s.placing then placeActors() end
end

local function saveCamera()
    local c = camera()
    s.savedCamera = { position = c.transform.position, rotation = c.transform.rotation, orthographic = c.orthographic, fov = c.fieldOfView, size = c.orthographicSize }
end

local function restoreCamera()
    local c = camera()
    -- At the game's end the scene, and the camera with it, may already be gone.
    if c == nil or s.savedCamera == nil then return end
    controller().target = nil
    c.orthographic = s.savedCamera.orthographic
    c.fieldOfView = s.savedCamera.fov
    c.orthographicSize = s.savedCamera.size
    c.transform.position = s.savedCamera.position
    c.transform.rotation = s.savedCamera.rotation
end

local function showBars()
    s.hud = UI.UiPackage.CreateObject("world", "hud")
    s.actions = UI.UiPackage.CreateObject("world", "actions")
    if s.hud == nil or s.actions == nil then
        Debug.LogError("[World] the package world lacks its hud or actions component")
        return
    end
    s.hudWindow = UI.UiWindow()
    s.hudWindow.contentPane = s.hud
    s.hudWindow:Show()
    s.actionsWindow = UI.UiWindow()
    s.actionsWindow.contentPane = s.actions
    s.actionsWindow:SetXY(0, UI.UiRoot.DesignHeight - s.actions.height)
    s.actionsWindow:Show()
    world.bind()
    showScore()
end

-- Opens the world; leave is called once the player goes back.
function world.open(leave)
    s.open, s.onLeave, s.score, s.dyed, s.orbiting = true, leave, 0, false, false
    s.name = playerName()
    saveCamera()
    world.bind()
    Game.FguiPackageTools.AddPackageAsync("world", showBars, false)
    Game.AreaMap.Instance:SetMapPath(MAP_PATH)
end

local function finishRound()
    Debug.Log(string.format("[World] all %d coins collected", #COINS))
    s.sent = true
    scores.send(s.name, s.score)
end

function world.update()
    if not s.open or s.hero == nil then return end
    local area = Game.AreaMap.Instance
    local position = s.hero.go.transform.position
    local picked = coins.update(position)
    if picked > 0 then
        s.score = s.score + picked
        showScore()
        Debug.Log(string.format("[World] coin %d of %d", s.score, #COINS))
        if coins.left() == 0 then finishRound() end
    end
    actors.update(s.hero, area)
    if s.companion ~= nil then actors.update(s.companion, area) end
    for _, actor in ipairs(s.wanderers) do
        actors.update(actor, area)
        updateWanderer(actor)
    end
    for _, other in pairs(presence.others()) do
        if other.actor ~= nil then actors.update(other.actor, area) end
    end
    presence.update(position)
end

-- The number of coins a round lays out.
function world.coinCount() return #COINS end

function world.close()
    if not s.open then return end
    s.open = false
    if not s.sent and (s.score or 0) > 0 then scores.send(s.name, s.score) end
    presence.leave()
    local area = Game.AreaMap.Instance
    if area ~= nil then
        if area.m_Audio ~= nil then area.m_Audio:Stop() end
        area.m_ResetMapFunc, area.m_ClickMap, area.m_ClickMapObjs = nil, nil, nil
        area:MapDestroy()
    end
    coins.clear()
    for _, actor in ipairs(s.wanderers) do actors.destroy(actor) end
    actors.destroy(s.companion)
    actors.destroy(s.hero)
    if s.clouds ~= nil then Engine.Object.Destroy(s.clouds) end
    if s.meadow ~= nil then Engine.Object.Destroy(s.meadow) end
    templates.release()
    if s.hudWindow ~= nil then s.hudWindow:Dispose() end
    if s.actionsWindow ~= nil then s.actionsWindow:Dispose() end
    restoreCamera()
    local leave = s.onLeave
    for key in pairs(s) do s[key] = nil end
    s.wanderers = {}
    Debug.Log("[World] closed")
    if leave ~= nil then leave() end
end

return world
