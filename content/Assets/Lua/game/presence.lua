-- The other players of the world, over the game server (opcodes 5 to 8 of the demo protocol): joining sends the
-- player's name and place and is answered with who is there already; the player's position goes out a few times a
-- second while it changes; every other player is a traveller that walks to the positions relayed for it, and goes
-- when that player leaves or drops, or when the connection ends. Positions travel as u32 hundredths of a unit.
local Debug = CS.Tarn.Engine.Debug
local Time = CS.Tarn.Engine.Time
local actors = require("game/actors")
local net = require("game/net")
local state = require("game/state")

local OP_JOIN, OP_POSITION, OP_LEAVE, OP_JOINED = 5, 6, 7, 8
local SEND_EVERY = 0.2
local MIN_STEP = 0.05

local presence = {}
state.presence = state.presence or { others = {} }
local s = state.presence

local function hundredths(v) return math.max(0, math.floor(v * 100 + 0.5)) end

local function writePlace(packet, x, z)
    packet:WriteUInt(hundredths(x))
    packet:WriteUInt(hundredths(z))
end

local function readPlace(packet) return packet:ReadUInt() / 100, packet:ReadUInt() / 100 end

local function walkTo(other, x, z)
    if not other.walked then
        other.walked = true
        Debug.Log("[Presence] " .. other.name .. " walks")
    end
    if other.actor ~= nil then
        other.actor.walker:Move(x, z)
    else
        other.target = { x, z }
    end
end

local function arrive(id, name, x, z)
    if s.others[id] ~= nil then return end
    local other = { id = id, name = name }
    s.others[id] = other
    actors.spawn("traveller", x, z, function(actor)
        if s.others[id] ~= other then
            actors.destroy(actor)
            return
        end
        other.actor = actor
        if other.target ~= nil then actor.walker:Move(other.target[1], other.target[2]) end
    end)
end

local function remove(id)
    local other = s.others[id]
    if other == nil then return end
    s.others[id] = nil
    actors.destroy(other.actor)
    Debug.Log("[Presence] " .. other.name .. " left")
end

local function removeAll()
    for id in pairs(s.others) do remove(id) end
end

local function onSnapshot(packet)
    s.id = packet:ReadUInt()
    local count = packet:ReadUShort()
    for _ = 1, count do
        local id, name = packet:ReadUInt(), packet:ReadString()
        local x, z = readPlace(packet)
        arrive(id, name, x, z)
        Debug.Log("[Presence] " .. name .. " is here")
    end
    Debug.Log(string.format("[Presence] joined %s as player %d", s.world, s.id))
end

local function onJoined(packet)
    local id, name = packet:ReadUInt(), packet:ReadString()
    local x, z = readPlace(packet)
    arrive(id, name, x, z)
    Debug.Log("[Presence] " .. name .. " joined")
end

local function onMoved(packet)
    local id = packet:ReadUInt()
    local x, z = readPlace(packet)
    if s.others[id] ~= nil then walkTo(s.others[id], x, z) end
end

local function onLeft(packet) remove(packet:ReadUInt()) end

function presence.bind()
    net.on(OP_JOIN, onSnapshot)
    net.on(OP_JOINED, onJoined)
    net.on(OP_POSITION, onMoved)
    net.on(OP_LEAVE, onLeft)
    net.listen("presence", function(status)
        if status == "closed" or status == "error" then removeAll() end
    end)
end

-- Enters a world as a named player standing at a ground point.
function presence.join(world, name, x, z)
    presence.bind()
    s.world, s.sentX, s.sentZ, s.sentAt = world, x, z, Time.time
    net.send(OP_JOIN, function(packet)
        packet:WriteString(world)
        packet:WriteString(name)
        writePlace(packet, x, z)
    end)
end

-- Once a frame with the player's position: sent at most every SEND_EVERY seconds, and only once it has moved.
function presence.update(position)
    if s.world == nil or Time.time - s.sentAt < SEND_EVERY then return end
    local x, z = position.X, position.Z
    if math.abs(x - s.sentX) < MIN_STEP and math.abs(z - s.sentZ) < MIN_STEP then return end
    s.sentX, s.sentZ, s.sentAt = x, z, Time.time
    net.send(OP_POSITION, function(packet) writePlace(packet, x, z) end)
end

-- The others, by player id, as {name, actor}, for whoever watches them.
function presence.others() return s.others end

function presence.leave()
    if s.world == nil then return end
    net.send(OP_LEAVE)
    removeAll()
    s.world, s.id = nil, nil
end

return presence
