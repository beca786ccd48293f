-- A module of the demo game, loaded through the script cache.
local hello = {}

function hello.greeting()
    return "Tarn demo: the game scripts are running."
end

return hello
