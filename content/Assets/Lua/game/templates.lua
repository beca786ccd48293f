-- The templates of one visit to the world, loaded through ResMgr once each and shared by everything built from
-- them, then given back together when the visit ends.
local Game = CS.Game
local Debug = CS.Tarn.Engine.Debug
local state = require("game/state")

local templates = {}
state.templates = state.templates or { loaded = {}, waiting = {}, visit = 0 }
local s = state.templates

-- Calls done(template) once the template is there: loaded once, shared by everything of the visit.
local function load(path, done)
    if s.loaded[path] ~= nil then
        done(s.loaded[path])
        return
    end
    if s.waiting[path] ~= nil then
        table.insert(s.waiting[path], done)
        return
    end
    s.waiting[path] = { done }
    local visit = s.visit
    Game.ResMgr.Instance:LoadPrefab(path, function(data, loadedPath, template)
        -- A template that arrives after its visit ended goes straight back.
        if visit ~= s.visit then
            if template ~= nil and Game.ResMgr.Instance ~= nil then Game.ResMgr.Instance:UnloadAsset(template) end
            return
        end
        local waiting = s.waiting[path]
        s.waiting[path] = nil
        if template == nil then
            Debug.LogError("[World] no template at " .. loadedPath)
            return
        end
        s.loaded[path] = template
        for _, callback in ipairs(waiting) do callback(template) end
    end, nil)
end

-- Calls done(templates by path) once all of them are there.
function templates.load(paths, done)
    local left = #paths
    local loaded = {}
    for _, path in ipairs(paths) do
        load(path, function(template)
            loaded[path] = template
            left = left - 1
            if left == 0 then done(loaded) end
        end)
    end
end

-- Gives back every template of the visit; at the game's end the resource manager may already be gone.
function templates.release()
    local resMgr = Game.ResMgr.Instance
    if resMgr ~= nil then
        for _, template in pairs(s.loaded) do resMgr:UnloadAsset(template) end
    end
    s.loaded, s.waiting = {}, {}
    s.visit = s.visit + 1
end

return templates
