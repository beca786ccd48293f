-- The boot module of the demo game: the Lua host calls the functions of the global table Timer.
local hello = require("game/hello")

Timer = {
    LuaGCInterval = 30,
    ResGCInterval = 60,
}

function Timer.start()
    print(hello.greeting())
end

function Timer.update()
end

function Timer.onApplicationPause(paused)
end

function Timer.onApplicationFocus(focused)
end

function Timer.onDestroy()
end
