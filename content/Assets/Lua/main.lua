-- The boot module of the demo game, Coin Vale: the Lua host reads the global table Timer and calls its functions.
local lobby = require("game/lobby")
local world = require("game/world")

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

-- After a module of the game was loaded again while it runs: every module keeps what it holds in GameState
-- (game/state), so the lobby, the world and the player's place stay; the C# side only needs the new code's callbacks.
function Timer.reload(moduleName)
    lobby.bind()
    world.reload()
end
