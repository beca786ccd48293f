-- The world map: opens map 1 through the area map, puts the hero and its follower on it, walks the hero to tapped
-- ground, and switches the main camera between the map's top-down view and an orbit around the hero. A small bar
-- at the top leads back to the lobby and toggles the view.
local Game = CS.Game
local Engine = CS.Tarn.Engine
local UI = CS.Tarn.UI
local Vector3 = CS.System.Numerics.Vector3
local Debug = Engine.Debug

local MAP_PATH = "Map/1/Map1.prefab"
local HERO, FOLLOWER = "Map/Actors/Hero.prefab", "Map/Actors/Follower.prefab"
-- By the crossroads, with a building to the left.
local START_X, START_Z = 52, 45
local CAMERA_HEIGHT, CAMERA_SIZE = 20, 10

local world = {}
local onLeave
local hud, window
local templates, actors = {}, {}
local savedCamera
local orbiting = false

local function camera() return Engine.Camera.main end

local function controller() return camera().gameObject:GetComponent("CameraController") end

local function walker(actor) return actor:GetComponent("MapWalker") end

local function load(path, done)
    if templates[path] ~= nil then
        done(templates[path])
        return
    end
    Game.ResMgr.Instance:LoadPrefab(path, function(data, loadedPath, template)
        if template == nil then
            Debug.LogError("[World] no template at " .. loadedPath)
            return
        end
        templates[path] = template
        done(template)
    end, nil)
end

-- Straight down over the hero: the map keeps the camera over its follower, inside the map.
local function topDown()
    orbiting = false
    local cc = controller()
    cc.target = nil
    cc:SetCameraType(true, CAMERA_SIZE, 90, 0, 0)
    local t = camera().transform
    t.position = Vector3(t.position.X, CAMERA_HEIGHT, t.position.Z)
    Game.AreaMap.Instance:SetControllerTarget(actors.hero.transform)
end

-- Around the hero in perspective: drag to turn, pinch or wheel to zoom. The map stops placing the camera.
local function orbit()
    orbiting = true
    Game.AreaMap.Instance:SetControllerTarget(nil)
    local cc = controller()
    cc.yMinLimit, cc.yMaxLimit = 20, 60
    cc.DistanceMin, cc.DistanceMax = 8, 30
    cc:SetCameraType(false, 50, 0, 0, 0)
    cc.target = actors.hero.transform
end

local function walkTo(x, z)
    if orbiting or actors.hero == nil then return end
    Debug.Log(string.format("[World] walk to %.1f %.1f", x, z))
    walker(actors.hero):Move(x, z)
end

local function placeActors()
    load(HERO, function(heroTemplate)
        load(FOLLOWER, function(followerTemplate)
            local hero = Engine.Object.Instantiate(heroTemplate)
            hero.transform.position = Vector3(START_X, 0, START_Z)
            local follower = Engine.Object.Instantiate(followerTemplate)
            follower.transform.position = Vector3(START_X - 3, 0, START_Z - 3)
            actors.hero, actors.follower = hero, follower
            walker(hero).m_onMoveCallback = function(event, value) Debug.Log("[World] hero " .. event .. " " .. value) end
            walker(follower):SetFollowTarget(walker(hero), 1.5, 3)
            topDown()
            Debug.Log("[World] actors placed")
        end)
    end)
end

local function onMapReady()
    Debug.Log("[World] map ready")
    local audio = Game.AreaMap.Instance.m_Audio
    if audio ~= nil then audio:Play() end
    if actors.hero == nil then placeActors() end
end

local function saveCamera()
    local c = camera()
    savedCamera = { position = c.transform.position, rotation = c.transform.rotation, orthographic = c.orthographic, fov = c.fieldOfView }
end

local function restoreCamera()
    local c = camera()
    -- At the game's end the scene, and the camera with it, may already be gone.
    if c == nil then return end
    controller().target = nil
    c.orthographic = savedCamera.orthographic
    c.fieldOfView = savedCamera.fov
    c.transform.position = savedCamera.position
    c.transform.rotation = savedCamera.rotation
end

local function showHud()
    hud = UI.UiPackage.CreateObject("world", "hud")
    if hud == nil then
        Debug.LogError("[World] the package world has no component hud")
        return
    end
    window = UI.UiWindow()
    window.contentPane = hud
    window:Show()
    hud:GetChild("n_back").onClick:Add(world.close)
    hud:GetChild("n_view").onClick:Add(function()
        if actors.hero == nil then return end
        if orbiting then topDown() else orbit() end
    end)
end

-- Opens the map; leave is called once the player goes back.
function world.open(leave)
    onLeave = leave
    saveCamera()
    local area = Game.AreaMap.Instance
    area.m_ResetMapFunc = onMapReady
    area.m_ClickMap = function(x, y) walkTo(tonumber(x), tonumber(y)) end
    area.m_ClickMapObjs = function(x, y, hits)
        local names = {}
        for i = 0, #hits - 1 do names[#names + 1] = hits[i].collider.gameObject.name end
        Debug.Log("[World] tapped " .. table.concat(names, ", "))
        walkTo(tonumber(x), tonumber(y))
    end
    Game.FguiPackageTools.AddPackageAsync("world", showHud, false)
    area:SetMapPath(MAP_PATH)
end

function world.close()
    local area = Game.AreaMap.Instance
    if area ~= nil then
        if area.m_Audio ~= nil then area.m_Audio:Stop() end
        area.m_ResetMapFunc, area.m_ClickMap, area.m_ClickMapObjs = nil, nil, nil
        area:MapDestroy()
    end
    for _, actor in pairs(actors) do Engine.Object.Destroy(actor) end
    local resMgr = Game.ResMgr.Instance
    if resMgr ~= nil then
        for _, template in pairs(templates) do resMgr:UnloadAsset(template) end
    end
    actors, templates = {}, {}
    if window ~= nil then window:Dispose() end
    window, hud = nil, nil
    if savedCamera ~= nil then restoreCamera() end
    orbiting = false
    Debug.Log("[World] closed")
    if onLeave ~= nil then onLeave() end
    onLeave = nil
end

return world
