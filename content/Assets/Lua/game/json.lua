-- A small JSON reader for the answers of the development server: objects, arrays, strings (with their escapes),
-- numbers, true, false and null (as nil). json.decode returns the value, or nil and the reason.
local json = {}

local escapes = { ['"'] = '"', ["\\"] = "\\", ["/"] = "/", b = "\b", f = "\f", n = "\n", r = "\r", t = "\t" }

local skip, value

function skip(text, at)
    return string.find(text, "[^ \t\r\n]", at) or #text + 1
end

local function decodeString(text, at)
    local parts = {}
    local i = at + 1
    while true do
        local c = string.sub(text, i, i)
        if c == "" then error("a string without its closing quote") end
        if c == '"' then return table.concat(parts), i + 1 end
        if c == "\\" then
            local e = string.sub(text, i + 1, i + 1)
            if e == "u" then
                local code = tonumber(string.sub(text, i + 2, i + 5), 16) or error("a bad \\u escape")
                parts[#parts + 1] = utf8.char(code)
                i = i + 6
            else
                parts[#parts + 1] = escapes[e] or error("a bad escape \\" .. e)
                i = i + 2
            end
        else
            parts[#parts + 1] = c
            i = i + 1
        end
    end
end

local function decodeList(text, at, close, item)
    at = skip(text, at + 1)
    if string.sub(text, at, at) == close then return at + 1 end
    while true do
        at = item(at)
        at = skip(text, at)
        local c = string.sub(text, at, at)
        if c == close then return at + 1 end
        if c ~= "," then error("',' or '" .. close .. "' expected at " .. at) end
        at = skip(text, at + 1)
    end
end

function value(text, at)
    at = skip(text, at)
    local c = string.sub(text, at, at)
    if c == "{" then
        local object = {}
        return object, decodeList(text, at, "}", function(i)
            if string.sub(text, i, i) ~= '"' then error("a key expected at " .. i) end
            local key, after = decodeString(text, i)
            after = skip(text, after)
            if string.sub(text, after, after) ~= ":" then error("':' expected at " .. after) end
            local v
            v, after = value(text, after + 1)
            object[key] = v
            return after
        end)
    elseif c == "[" then
        local array = {}
        return array, decodeList(text, at, "]", function(i)
            local v, after = value(text, i)
            array[#array + 1] = v
            return after
        end)
    elseif c == '"' then
        return decodeString(text, at)
    end
    if string.sub(text, at, at + 3) == "true" then return true, at + 4 end
    if string.sub(text, at, at + 4) == "false" then return false, at + 5 end
    if string.sub(text, at, at + 3) == "null" then return nil, at + 4 end
    local number = string.match(text, "^-?%d+%.?%d*[eE]?[-+]?%d*", at)
    if number == nil or number == "" then error("a value expected at " .. at) end
    return tonumber(number), at + #number
end

function json.decode(text)
    local ok, result, at = pcall(value, text, 1)
    if not ok then return nil, result end
    if skip(text, at) <= #text then return nil, "text after the value at " .. at end
    return result
end

return json
