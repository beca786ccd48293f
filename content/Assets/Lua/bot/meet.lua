-- The bot that waits for company: it enters the world and walks about near the start, and its goals are met once
-- another player has come into the world, walked there, and gone again (left the world or dropped), with the
-- traveller that stood for them gone too.
local Engine = CS.Tarn.Engine
local Vector3 = CS.System.Numerics.Vector3
local driver = require("bot/driver")
local presence = require("game/presence")
local state = require("game/state")

local GOALS = { "enter", "meet", "watch", "gone" }
local SECONDS = 180
-- The most game time a wait on loading may take, on a machine as loaded as it gets.
local LOADING = 60
local STROLL = { { 3, 48 }, { 5, 44 }, { 2, 45 }, { 5, 49 } }

local function firstOther()
    for id, other in pairs(presence.others()) do return id, other end
end

local function stroll(b, step)
    local p = STROLL[step % #STROLL + 1]
    local screen = Engine.Camera.main:WorldToScreenPoint(Vector3(p[1], 0, p[2]))
    b.tap(screen.X, screen.Y)
end

return driver.new("bot/meet", GOALS, SECONDS, function(b)
    b.press(function() return state.lobby.view and state.lobby.view:GetChild("n_map") end, LOADING, "the lobby never showed its map button")
    b.waitUntil(function() return state.world.hero ~= nil end, LOADING, "the world never showed its hero")
    b.goal("enter")
    local id, other, from
    local step = 0
    while true do
        if id == nil then
            id, other = firstOther()
            if id ~= nil then b.goal("meet", other.name) end
        elseif presence.others()[id] == nil then
            b.waitUntil(function() return other.actor == nil or not Engine.ObjectExtensions.IsAlive(other.actor.go) end, 3, other.name .. "'s traveller stayed")
            b.goal("gone", other.name)
            return
        elseif other.actor ~= nil then
            local p = other.actor.go.transform.position
            from = from or p
            if Vector3.Distance(p, from) > 1 then b.goal("watch", other.name .. " walked") end
        end
        step = step + 1
        if step % 90 == 0 then stroll(b, step // 90) end
        b.frame()
    end
end)
