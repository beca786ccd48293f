-- The boot module of the demo game: the Lua host reads the global table Timer and calls its functions.
local lobby = require("game/lobby")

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
