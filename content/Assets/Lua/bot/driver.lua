-- What a bot plays with. A bot is a plan, a function that plays the game as a person would, through the engine's
-- input only (taps on the screen and on UI objects, drags, pinches), and a list of goals it reports as it meets
-- them. driver.new wraps a plan into the module the client's --bot runs: start(input) once, with the engine's
-- SyntheticInput, then update() every frame, which gives nil while the plan plays, true once it is over with
-- every goal met, or the reason it failed (a wait that ran out, a goal left, an error of the plan).
local Engine = CS.Tarn.Engine
local UI = CS.Tarn.UI
local Debug = Engine.Debug

local driver = {}

local function unmet(bot)
    local left = {}
    for _, goal in ipairs(bot.goals) do
        if not bot.met[goal] then left[#left + 1] = goal end
    end
    return left
end

-- The bot's own functions, for its plan; each that waits yields the plan's coroutine, one frame at a time.
local function context(bot)
    local b = {}

    function b.log(text) Debug.Log("[Bot] " .. text) end

    function b.goal(name, detail)
        if bot.met[name] then return end
        bot.met[name] = true
        b.log("goal " .. name .. " met" .. (detail ~= nil and (": " .. detail) or ""))
    end

    function b.frame() coroutine.yield() end

    function b.wait(frames)
        for _ = 1, frames do coroutine.yield() end
    end

    -- Waits until the condition holds; after that many seconds of game time the plan fails with the reason (a text,
    -- or a function that gives it then).
    function b.waitUntil(condition, seconds, reason)
        local deadline = Engine.Time.time + seconds
        while not condition() do
            if Engine.Time.time > deadline then error(type(reason) == "function" and reason() or reason, 0) end
            coroutine.yield()
        end
    end

    -- Waits until the input played everything queued.
    function b.played()
        while bot.input.pendingFrames > 0 do coroutine.yield() end
    end

    function b.tap(x, y)
        bot.input:Tap(x, y)
        b.played()
    end

    -- The screen point (pixels from the bottom-left corner) of a UI object's centre.
    function b.centreOf(object)
        local x, y = object.width / 2, object.height / 2
        local o = object
        while o ~= nil do
            x, y = x + o.x, y + o.y
            o = o.parent
        end
        local root = UI.UiRoot.inst
        return x * root.contentScale + root.marginX, Engine.Screen.height - (y * root.contentScale + root.marginY)
    end

    -- Taps a UI object once it shows; the plan fails with the reason when it does not within that many seconds.
    function b.press(find, seconds, reason)
        b.waitUntil(function()
            local object = find()
            return object ~= nil and object.onStage
        end, seconds, reason)
        b.tap(b.centreOf(find()))
    end

    function b.drag(fromX, fromY, toX, toY, frames)
        bot.input:Drag(fromX, fromY, toX, toY, frames)
        b.played()
    end

    function b.pinch(x, y, fromDistance, toDistance, frames)
        bot.input:Pinch(x, y, fromDistance, toDistance, frames)
        b.played()
    end

    return b
end

-- A bot module: a name for its log lines, its goals in the order it meets them, the most game time it may take,
-- and its plan(b).
function driver.new(name, goals, seconds, plan)
    local bot = { goals = goals, met = {} }
    local module = {}

    function module.start(input)
        bot.input = input
        bot.deadline = Engine.Time.time + seconds
        bot.routine = coroutine.create(function() plan(context(bot)) end)
        Debug.Log(string.format("[Bot] %s plays for at most %d s: %s", name, seconds, table.concat(goals, ", ")))
    end

    -- Goals not met yet, for a run that ends before the plan does.
    function module.summary()
        local left = unmet(bot)
        if #left == 0 then return "every goal was met" end
        return "goals not met: " .. table.concat(left, ", ")
    end

    function module.update()
        if bot.result ~= nil then return bot.result end
        if Engine.Time.time > bot.deadline then
            bot.result = string.format("%s ran out of its %d s; %s", name, seconds, module.summary())
            return bot.result
        end
        local ok, fault = coroutine.resume(bot.routine)
        if not ok then
            bot.result = string.format("%s failed: %s; %s", name, tostring(fault), module.summary())
        elseif coroutine.status(bot.routine) == "dead" then
            bot.result = #unmet(bot) == 0 or string.format("%s ended; %s", name, module.summary())
        end
        return bot.result
    end

    return module
end

return driver
