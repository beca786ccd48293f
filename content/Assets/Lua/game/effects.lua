-- The demo's effects: a hit spark that goes once its particles have died, a click, a looping ambience and a coin
-- turning in the screen's top-right corner. Each is a template of the package, loaded once through ResMgr and
-- given back when the effects stop.
local Game = CS.Game
local Engine = CS.Tarn.Engine
local Vector3 = CS.System.Numerics.Vector3

local effects = {}
local templates = {}
local live = {}

local function spawn(path, placed)
    local function build(template)
        local go = Engine.Object.Instantiate(template)
        if placed ~= nil then placed(go) end
    end
    if templates[path] ~= nil then
        build(templates[path])
        return
    end
    Game.ResMgr.Instance:LoadPrefab(path, function(data, loadedPath, template)
        if template == nil then
            Engine.Debug.LogError("[Effects] no template at " .. loadedPath)
            return
        end
        templates[path] = template
        build(template)
    end, nil)
end

function effects.start()
    spawn("Sounds/Ambience.prefab", function(go) live.ambience = go end)
    spawn("Effects/CoinFlip.prefab", function(go) live.coin = go end)
end

-- A spark at a world point, with its click.
function effects.hit(x, y, z)
    spawn("Sounds/Click.prefab", function(go) Engine.Object.Destroy(go, 1.0) end)
    spawn("Effects/HitSpark.prefab", function(go)
        go.transform.position = Vector3(x, y, z)
        go:GetComponent("ParticleAutoDestruction").m_onEventCallback = function(action, eve)
            if eve == "finish" then Engine.Object.Destroy(go) end
        end
    end)
end

-- At the game's end the resource manager may already be gone, and the package with it.
function effects.stop()
    for _, go in pairs(live) do Engine.Object.Destroy(go) end
    local resMgr = Game.ResMgr.Instance
    if resMgr ~= nil then
        for _, template in pairs(templates) do resMgr:UnloadAsset(template) end
    end
    live, templates = {}, {}
end

return effects
