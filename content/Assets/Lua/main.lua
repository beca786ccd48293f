-- The boot module of the demo game, Coin Vale: the Lua host reads the global table Timer and calls its functions.
-- The module's own table carries the game's reload hook: after a module of the game was loaded again, reload()
-- gives the C# side the callbacks of the new code while the lobby, the world and the player's place stay.
local lobby = require("game/lobby")
local world = require("game/world")

local game = {}

Timer = {
    LuaGCInterval = 1000,
    ResGCInterval = 30000,
}

function Timer.start()
    lobby.open()
end

function Timer.update()
    lobby.update()
end

function Timer.onApplicationPause(paused)
end

function Timer.onApplicationFocus(focused)
end

function Timer.onDestroy()
    lobby.close()
end

function game.reload()
    lobby.bind()
    world.reload()
end

return game
