-- The best scores of the development server, over GameHttpManager: a finished visit to the world sends its score
-- (POST /api/scores, JSON), the answer and GET /api/scores both list the best scores, and whoever listens shows them.
local Game = CS.Game
local Debug = CS.Tarn.Engine.Debug
local json = require("game/json")
local net = require("game/net")
local state = require("game/state")

local TIMEOUT = 5
local scores = {}
state.scores = state.scores or {}
local s = state.scores

local function url()
    local base = net.serverBase()
    return base ~= nil and base .. "/api/scores" or nil
end

local function answered(done)
    return function(obj, requestUrl, status, text)
        if status ~= 0 then
            Debug.LogWarning("[Scores] " .. requestUrl .. " failed: " .. tostring(text))
            return
        end
        local answer, fault = json.decode(text)
        if type(answer) ~= "table" or type(answer.scores) ~= "table" then
            Debug.LogWarning("[Scores] the answer of " .. requestUrl .. " is no list of scores: " .. tostring(fault))
            return
        end
        s.best = answer.scores
        if done ~= nil then done(s.best) end
        if s.listener ~= nil then s.listener(s.best) end
    end
end

-- The one function that hears each new list; a module loaded again replaces it.
function scores.listen(listener) s.listener = listener end

-- A fetch asked for while a score is on its way waits for the send's answer, which lists the scores with it counted:
-- sent side by side, the fetch could reach the server first and its older list come back last.
function scores.fetch(done)
    if s.sending then
        s.afterSend = done
        return
    end
    local to = url()
    if to == nil or Game.GameHttpManager.Instance == nil then return end
    Game.GameHttpManager.Instance:Get(to, TIMEOUT, answered(done), nil)
end

-- Sends a score; the best scores that come back, this one counted, go to the listener.
function scores.send(name, score, done)
    local to = url()
    if to == nil or Game.GameHttpManager.Instance == nil then return end
    local body = string.format('{"name": "%s", "score": %d}', (string.gsub(name, '["\\]', "\\%0")), score)
    Debug.Log(string.format("[Scores] %s scored %d", name, score))
    s.sending = true
    local show = answered(done)
    Game.GameHttpManager.Instance:PostJson(to, body, TIMEOUT, function(obj, requestUrl, status, text)
        s.sending = false
        show(obj, requestUrl, status, text)
        local waiting = s.afterSend
        s.afterSend = nil
        if waiting == nil then return end
        if status == 0 then waiting(s.best) else scores.fetch(waiting) end
    end, nil)
end

-- The lobby's text: one line a score, best first.
function scores.describe(list)
    if list == nil or #list == 0 then return "最高分：暂无" end
    local lines = { "最高分" }
    for i, entry in ipairs(list) do lines[#lines + 1] = string.format("%d. %s  %d", i, tostring(entry.name), math.tointeger(entry.score) or 0) end
    return table.concat(lines, "\n")
end

return scores
