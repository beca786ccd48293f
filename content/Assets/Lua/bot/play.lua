-- The bot that plays a round of Coin Vale the way a person would, through the screen only: it enters the world from
-- the lobby, taps the ground and walks there, walks to every coin (tapping toward coins that are off the screen
-- until they come into view), attacks, switches the hero's look and back, turns and zooms the orbit view and
-- switches back, and leaves for the lobby, where its score must show among the best.
local Engine = CS.Tarn.Engine
local Vector3 = CS.System.Numerics.Vector3
local coins = require("game/coins")
local driver = require("bot/driver")
local state = require("game/state")
local world = require("game/world")

local GOALS = { "enter", "walk", "coins", "attack", "look", "camera", "scores" }
local SECONDS = 180
-- The most game time a wait on loading, the network or the server may take, on a machine as loaded as it gets.
local LOADING = 60
-- Taps stay this far inside the screen's edges, off the world's two bars.
local MARGIN, BAR_TOP, BAR_BOTTOM = 40, 130, 150

local function hero() return state.world.hero end

local function heroAt()
    local p = hero().go.transform.position
    return p.X, p.Z
end

local function ground(x, z) return Engine.Camera.main:WorldToScreenPoint(Vector3(x, 0, z)) end

-- The screen's area that taps the ground: inside the margins and between the bars, in screen pixels.
local function safeArea()
    local scale = CS.Tarn.UI.UiRoot.inst.contentScale
    return MARGIN, BAR_BOTTOM * scale, Engine.Screen.width - MARGIN, Engine.Screen.height - BAR_TOP * scale
end

-- A ground point on the screen, or the farthest point toward it that still taps the ground.
local function tapPointToward(x, z)
    local target, from = ground(x, z), ground(heroAt())
    local left, bottom, right, top = safeArea()
    local t = 1
    local dx, dy = target.X - from.X, target.Y - from.Y
    if target.X > right then t = math.min(t, (right - from.X) / dx) end
    if target.X < left then t = math.min(t, (left - from.X) / dx) end
    if target.Y > top then t = math.min(t, (top - from.Y) / dy) end
    if target.Y < bottom then t = math.min(t, (bottom - from.Y) / dy) end
    return from.X + dx * t, from.Y + dy * t
end

local function nearestCoin()
    local hx, hz = heroAt()
    local best, bestDistance
    for _, p in ipairs(coins.points()) do
        local d = (p[1] - hx) ^ 2 + (p[2] - hz) ^ 2
        if best == nil or d < bestDistance then best, bestDistance = p, d end
    end
    return best
end

local function stopped() return not hero().walker.m_IsPathing end

local function enter(b)
    b.press(function() return state.lobby.view and state.lobby.view:GetChild("n_map") end, LOADING, "the lobby never showed its map button")
    b.waitUntil(function() return hero() ~= nil and state.world.actions ~= nil and coins.left() == world.coinCount() end, LOADING, "the world never showed its hero, bars and coins")
    b.goal("enter")
end

local function walk(b)
    local hx, hz = heroAt()
    local gx, gz = hx + 1.5, hz + 1
    local p = ground(gx, gz)
    b.tap(p.X, p.Y)
    b.waitUntil(function()
        local x, z = heroAt()
        return stopped() and (x - gx) ^ 2 + (z - gz) ^ 2 < 0.05
    end, 10, "the hero did not walk to the tapped ground")
    b.goal("walk", string.format("%.1f %.1f", gx, gz))
end

local function collect(b)
    while coins.left() > 0 do
        local coin = nearestCoin()
        local before = coins.left()
        b.tap(tapPointToward(coin[1], coin[2]))
        b.wait(2)
        b.waitUntil(function() return coins.left() < before or stopped() end, 15, "the hero never reached a coin it was sent to")
    end
    b.waitUntil(function() return state.world.score == world.coinCount() end, 2, "the score does not count every coin")
    b.goal("coins", state.world.score .. " of " .. world.coinCount())
end

local function attack(b)
    local model = hero().model
    b.press(function() return state.world.actions:GetChild("n_attack") end, 5, "no attack button")
    b.waitUntil(function() return model:GetAnimName() == "3_attack" end, 3, "the attack button played no attack")
    b.waitUntil(function() return model:GetAnimName() ~= "3_attack" end, 5, "the attack never ended")
    b.goal("attack", "back to " .. tostring(model:GetAnimName()))
end

local function bodyMaterial() return hero().model.m_Renderers[0].material end

local function look(b)
    local dye = function() return state.world.actions:GetChild("n_dye") end
    b.press(dye, 5, "no look button")
    b.waitUntil(function()
        local m = bodyMaterial()
        return m.shader.name == "Lit/Cutout" and m:GetFloat("_Cutoff") < 0.01
    end, 3, "the look button did not fade in the second look")
    b.press(dye, 5, "no look button")
    b.waitUntil(function() return bodyMaterial().shader.name ~= "Lit/Cutout" end, 3, "the look button did not bring the first look back")
    b.goal("look")
end

local function camera(b)
    local cam = Engine.Camera.main
    local view = function() return state.world.hud:GetChild("n_view") end
    b.press(view, 5, "no view button")
    b.waitUntil(function() return not cam.orthographic end, 3, "the view button did not switch to the orbit")
    b.wait(2)
    local yaw = cam.transform.eulerAngles.Y
    local w, h = Engine.Screen.width, Engine.Screen.height
    b.drag(w * 0.3, h * 0.5, w * 0.6, h * 0.5, 20)
    b.waitUntil(function() return math.abs(cam.transform.eulerAngles.Y - yaw) > 5 end, 3, "a drag did not turn the orbit")
    local centre = function()
        local p, t = cam.transform.position, hero().go.transform.position
        return Vector3.Distance(p, Vector3(0, t.Y, t.Z))
    end
    local distance = centre()
    b.pinch(w * 0.5, h * 0.5, 80, 300, 8)
    b.wait(2)
    b.waitUntil(function() return centre() < distance - 1 end, 3, "spreading two fingers did not zoom in")
    local turned, zoomed = cam.transform.eulerAngles.Y, centre()
    b.press(view, 5, "no view button")
    b.waitUntil(function() return cam.orthographic end, 3, "the view button did not bring the top-down view back")
    b.goal("camera", string.format("turned from %.0f to %.0f degrees, zoomed from %.1f to %.1f", yaw, turned, distance, zoomed))
end

local function bestScores(b)
    local name, score = state.world.name, state.world.score
    b.press(function() return state.world.hud and state.world.hud:GetChild("n_back") end, 5, "no back button")
    b.waitUntil(function()
        local best = state.lobby.view ~= nil and state.lobby.view:GetChild("n_best").text or ""
        return state.lobby.view.onStage and string.find(best, name .. "  " .. score, 1, true) ~= nil
    end, LOADING, function() return "the lobby's best scores never showed the round's score: " .. tostring(state.lobby.view and state.lobby.view:GetChild("n_best").text) end)
    b.goal("scores", name .. " " .. score)
end

return driver.new("bot/play", GOALS, SECONDS, function(b)
    enter(b)
    walk(b)
    collect(b)
    attack(b)
    look(b)
    camera(b)
    bestScores(b)
end)
