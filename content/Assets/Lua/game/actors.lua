-- The actors of the world. Each one is an actor template of Assets/Res/Actors (ActorUI, MapWalker and a "Model"
-- node that the walker turns) with an imported model under its Model node, props on the model's sockets, a Model
-- component that plays its clips (walk and idle switched by the walker's events, an attack cross-faded in and out),
-- the actors' layer, a blob shadow that goes with the actor as its second part, and the drawing queue of the
-- building masks at its place.
local Game = CS.Game
local Engine = CS.Tarn.Engine
local Vector3 = CS.System.Numerics.Vector3
local Debug = Engine.Debug
local templates = require("game/templates")

local PLAYER_LAYER = 8
local FADE = 0.2
local SHADOW = "Prefabs/BlobShadow.prefab"
-- Building masks: an actor this wide is behind a building once either edge is.
local MASK_WIDTH = 0.8

local GREENMAN_PROPS = {
    { socket = "Armature/root/body_low/body_up/socket_hat", prop = "Models/greenman_hat.prefab" },
    { socket = "Armature/socket_hand_R", prop = "Models/greenman_sword.prefab" },
    { socket = "Armature/socket_hand_L", prop = "Models/greenman_shield.prefab" },
}

local KINDS = {
    hero = { template = "Actors/Hero.prefab", model = "Models/greenman.prefab", props = GREENMAN_PROPS, idle = "1_idle", walk = "2_move", attack = "3_attack" },
    companion = { template = "Actors/Companion.prefab", model = "Models/robot.prefab", props = {}, idle = "Robot_Idle", walk = "Robot_Walking" },
    wanderer = { template = "Actors/Wanderer.prefab", model = "Models/greenman.prefab", props = {}, idle = "1_idle", walk = "2_move" },
    traveller = { template = "Actors/Traveller.prefab", model = "Models/greenman.prefab", props = { GREENMAN_PROPS[1] }, idle = "1_idle", walk = "2_move" },
}

local actors = {}
actors.KINDS = KINDS
local function pathsOf(kind)
    local paths = { kind.template, kind.model, SHADOW }
    for _, p in ipairs(kind.props) do paths[#paths + 1] = p.prop end
    return paths
end

local function renderersUnder(transform, list)
    local go = transform.gameObject
    local renderer = go:GetComponent("MeshRenderer") or go:GetComponent("SkinnedMeshRenderer")
    if renderer ~= nil then list[#list + 1] = renderer end
    for i = 0, transform.childCount - 1 do renderersUnder(transform:GetChild(i), list) end
    return list
end

local function build(kindName, loaded, x, z)
    local kind = KINDS[kindName]
    local go = Engine.Object.Instantiate(loaded[kind.template])
    go.transform.position = Vector3(x, 0, z)
    local parts = go:GetComponent("ActorUI")
    local node = parts:GetObject(0)
    local body = Engine.Object.Instantiate(loaded[kind.model], node.transform)
    local props = {}
    for _, p in ipairs(kind.props) do
        local socket = body.transform:Find(p.socket)
        if socket == nil then
            Debug.LogError("[Actors] " .. kind.model .. " has no socket " .. p.socket)
        else
            renderersUnder(Engine.Object.Instantiate(loaded[p.prop], socket).transform, props)
        end
    end
    Game.Util.ChgAllLayer(body, PLAYER_LAYER, true)
    local model = body:AddComponent(typeof(Game.Model))
    model:Play(kind.idle, 1, 0)
    local shadow = Engine.Object.Instantiate(loaded[SHADOW])
    shadow:GetComponent("MobileFastShadow").FollowTarget = go.transform
    parts.m_Objects = { node, shadow }
    return { kind = kindName, go = go, walker = go:GetComponent("MapWalker"), model = model, props = props, moving = false }
end

-- Builds an actor of a kind at a ground point; done(actor) when it stands there.
function actors.spawn(kindName, x, z, done)
    templates.load(pathsOf(KINDS[kindName]), function(loaded)
        local actor = build(kindName, loaded, x, z)
        actors.bind(actor)
        done(actor)
    end)
end

-- Walk or idle, as the walker last reported, faded in.
function actors.playMove(actor)
    local kind = KINDS[actor.kind]
    actor.model:Play(actor.moving and kind.walk or kind.idle, 1, FADE)
end

-- (Re)installs the walker's callback, so code loaded again hears the events.
function actors.bind(actor)
    actor.walker.m_onMoveCallback = function(event, value)
        actor.moving = value == "start"
        if actor.attackEnds == nil then actors.playMove(actor) end
    end
end

-- Cross-fades into the attack clip; once it is over, back into walk or idle. False when the actor cannot attack now.
function actors.attack(actor)
    local clip = KINDS[actor.kind].attack
    if clip == nil or actor.attackEnds ~= nil or actor.model:Play(clip, 1, FADE) == nil then return false end
    actor.attackEnds = Engine.Time.time + actor.model:GetAnimMaxTime() - FADE
    return true
end

-- Once a frame: the end of an attack, and the drawing queue of the building masks where the actor stands.
function actors.update(actor, area)
    if actor.attackEnds ~= nil and Engine.Time.time >= actor.attackEnds then
        actor.attackEnds = nil
        actors.playMove(actor)
    end
    local queue = area:GetMaskQueue(actor.go.transform, MASK_WIDTH)
    if queue == actor.queue then return end
    actor.queue = queue
    actor.model:SetMaterialQueue(queue)
    for _, renderer in ipairs(actor.props) do renderer.material.renderQueue = queue end
end

-- A material switch gives the model fresh materials: the next update sets their queue again.
function actors.forgetQueue(actor) actor.queue = nil end

function actors.destroy(actor)
    if actor ~= nil and actor.go ~= nil then Engine.Object.Destroy(actor.go) end
end

return actors
