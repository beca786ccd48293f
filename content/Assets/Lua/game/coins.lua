-- The coins of a visit: flip-books, each on a canvas of its own that keeps it over its ground point on the screen,
-- in either camera view; one the hero comes within reach of is picked up: it goes, the pickup chime plays, and the
-- score rises.
local Engine = CS.Tarn.Engine
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local state = require("game/state")
local templates = require("game/templates")

local COIN, CHIME = "Effects/MapCoin.prefab", "Sounds/Pickup.prefab"
local REACH = 1.2
-- A coin floats at about the hero's waist.
local HEIGHT = 0.6

local coins = {}
state.coins = state.coins or { list = {} }
local s = state.coins

-- Lays a coin on each ground point {x, z}; done() once they lie there.
function coins.place(points, done)
    templates.load({ COIN, CHIME }, function(loaded)
        s.chime = loaded[CHIME]
        local scale = CS.Tarn.UI.UiRoot.inst.contentScale
        for _, p in ipairs(points) do
            local go = Engine.Object.Instantiate(loaded[COIN])
            go:GetComponent("Canvas").scaleFactor = scale
            s.list[#s.list + 1] = { x = p[1], z = p[2], go = go, rect = go.transform:Find("Coin"), shown = true }
        end
        if done ~= nil then done() end
    end)
end

function coins.left() return #s.list end

-- Where each coin shows on the screen: over its ground point, hidden while that point is behind the camera.
local function follow(coin, camera, scale)
    -- The ground point's vector is made once, not each frame; a coin laid by code before a reload gets it here too.
    coin.ground = coin.ground or Vector3(coin.x, HEIGHT, coin.z)
    local p = camera:WorldToScreenPoint(coin.ground)
    local shown = p.Z > 0
    if shown ~= coin.shown then
        coin.go:SetActive(shown)
        coin.shown = shown
    end
    if shown then coin.rect.anchoredPosition = Vector2(p.X / scale, p.Y / scale) end
end

local function pickUp(index)
    local coin = table.remove(s.list, index)
    Engine.Object.Destroy(coin.go)
    if s.chime ~= nil then Engine.Object.Destroy(Engine.Object.Instantiate(s.chime), 1.0) end
end

-- The world's camera, kept while it lives: Engine.Camera.main looks through every camera of the scenes each time.
local function mainCamera()
    if s.camera == nil or not Engine.ObjectExtensions.IsAlive(s.camera) then s.camera = Engine.Camera.main end
    return s.camera
end

-- Once a frame with the hero's position: places the coins and picks up those within reach; how many it picked up.
function coins.update(hero)
    local camera = mainCamera()
    if camera == nil then return 0 end
    local scale = CS.Tarn.UI.UiRoot.inst.contentScale
    local picked = 0
    for i = #s.list, 1, -1 do
        local coin = s.list[i]
        local dx, dz = hero.X - coin.x, hero.Z - coin.z
        if dx * dx + dz * dz <= REACH * REACH then
            pickUp(i)
            picked = picked + 1
        else
            follow(coin, camera, scale)
        end
    end
    return picked
end

-- The ground points of the coins still lying there.
function coins.points()
    local points = {}
    for _, coin in ipairs(s.list) do points[#points + 1] = { coin.x, coin.z } end
    return points
end

function coins.clear()
    for _, coin in ipairs(s.list) do Engine.Object.Destroy(coin.go) end
    s.list, s.chime = {}, nil
end

return coins
