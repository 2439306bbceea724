-- A small JSON reader for the plug-in's messages: objects, arrays, strings (with \uXXXX escapes written out
-- as UTF-8), numbers, true, false, null (as nil). Returns the value, or nil and an error text.
local json = {}

local function utf8char(cp)
    if cp < 0x80 then return string.char(cp)
    elseif cp < 0x800 then return string.char(0xC0 + math.floor(cp / 64), 0x80 + cp % 64)
    elseif cp < 0x10000 then return string.char(0xE0 + math.floor(cp / 4096), 0x80 + math.floor(cp / 64) % 64, 0x80 + cp % 64)
    else return string.char(0xF0 + math.floor(cp / 262144), 0x80 + math.floor(cp / 4096) % 64, 0x80 + math.floor(cp / 64) % 64, 0x80 + cp % 64) end
end

local escapes = { ['"'] = '"', ['\\'] = '\\', ['/'] = '/', b = '\b', f = '\f', n = '\n', r = '\r', t = '\t' }

local function skip(s, i) return s:find("[^ \t\r\n]", i) or #s + 1 end

local value

local function str(s, i)
    local out, j = {}, i + 1
    while true do
        local c = s:sub(j, j)
        if c == "" then error("unterminated string") end
        if c == '"' then return table.concat(out), j + 1 end
        if c == "\\" then
            local e = s:sub(j + 1, j + 1)
            if e == "u" then
                local cp = tonumber(s:sub(j + 2, j + 5), 16) or error("bad \\u escape")
                if cp >= 0xD800 and cp < 0xDC00 and s:sub(j + 6, j + 7) == "\\u" then
                    local lo = tonumber(s:sub(j + 8, j + 11), 16)
                    if lo then cp = 0x10000 + (cp - 0xD800) * 1024 + (lo - 0xDC00); j = j + 6 end
                end
                out[#out + 1] = utf8char(cp); j = j + 6
            else
                out[#out + 1] = escapes[e] or error("bad escape \\" .. e); j = j + 2
            end
        else
            out[#out + 1] = c; j = j + 1
        end
    end
end

value = function(s, i)
    i = skip(s, i)
    local c = s:sub(i, i)
    if c == "{" then
        local t = {}
        i = skip(s, i + 1)
        if s:sub(i, i) == "}" then return t, i + 1 end
        while true do
            if s:sub(i, i) ~= '"' then error("expected a key at " .. i) end
            local k; k, i = str(s, i)
            i = skip(s, i)
            if s:sub(i, i) ~= ":" then error("expected ':' at " .. i) end
            t[k], i = value(s, i + 1)
            i = skip(s, i)
            local d = s:sub(i, i)
            if d == "}" then return t, i + 1 end
            if d ~= "," then error("expected ',' at " .. i) end
            i = skip(s, i + 1)
        end
    elseif c == "[" then
        local t, n = {}, 0
        i = skip(s, i + 1)
        if s:sub(i, i) == "]" then return t, i + 1 end
        while true do
            n = n + 1
            t[n], i = value(s, i)
            i = skip(s, i)
            local d = s:sub(i, i)
            if d == "]" then return t, i + 1 end
            if d ~= "," then error("expected ',' at " .. i) end
            i = i + 1
        end
    elseif c == '"' then return str(s, i)
    elseif s:sub(i, i + 3) == "true" then return true, i + 4
    elseif s:sub(i, i + 4) == "false" then return false, i + 5
    elseif s:sub(i, i + 3) == "null" then return nil, i + 4
    else
        local num = s:match("^-?%d+%.?%d*[eE]?[-+]?%d*", i)
        if not num or num == "" then error("unexpected '" .. c .. "' at " .. i) end
        return tonumber(num), i + #num
    end
end

function json.decode(text)
    if type(text) ~= "string" then return nil, "not a text" end
    local ok, v = pcall(function() return (value(text, 1)) end)
    if not ok then return nil, tostring(v) end
    return v
end

return json
