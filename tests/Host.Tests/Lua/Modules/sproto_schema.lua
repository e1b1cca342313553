-- Test helper: builds binary sproto schemas from a plain description, field by field, the way
-- a schema compiler lays them out, plus hex helpers for comparing bytes.
local M = {}

local function u16(v) return string.char(v % 256, math.floor(v / 256) % 256) end
local function u32(v)
    return string.char(v % 256, math.floor(v / 256) % 256, math.floor(v / 65536) % 256, math.floor(v / 16777216) % 256)
end
M.u16, M.u32 = u16, u32

-- A message from { {tag, value}, ... } in ascending tag order: numbers inline, strings as data.
function M.message(fields)
    local words, data, last = {}, {}, -1
    for _, f in ipairs(fields) do
        local tag, v = f[1], f[2]
        if tag - last > 1 then words[#words + 1] = u16((tag - last - 1) * 2 - 1) end
        if type(v) == "number" then
            words[#words + 1] = u16((v + 1) * 2)
        else
            words[#words + 1] = u16(0)
            data[#data + 1] = u32(#v) .. v
        end
        last = tag
    end
    return u16(#words) .. table.concat(words) .. table.concat(data)
end

function M.array(items)
    local t = {}
    for i, s in ipairs(items) do t[i] = u32(#s) .. s end
    return table.concat(t)
end

local buildin = { integer = 0, boolean = 1, string = 2, binary = 2, double = 3 }

-- desc = { types = { Name = { {name, tag, type, array=, key=, map=, decimal=}, ... } },
--          protocols = { {name, tag, request=, response=, confirm=}, ... } }
function M.schema(desc)
    local names = {}
    for name in pairs(desc.types or {}) do names[#names + 1] = name end
    table.sort(names)
    local index = {}
    for i, n in ipairs(names) do index[n] = i - 1 end
    local types = {}
    for i, n in ipairs(names) do
        local fields = {}
        for j, f in ipairs(desc.types[n]) do
            local words = { { 0, f[1] } }
            local b = buildin[f[3]]
            if b then
                words[#words + 1] = { 1, b }
                if f[3] == "binary" then words[#words + 1] = { 2, 1 }
                elseif f.decimal then words[#words + 1] = { 2, f.decimal } end
            else
                words[#words + 1] = { 2, assert(index[f[3]], f[3]) }
            end
            words[#words + 1] = { 3, f[2] }
            if f.array then words[#words + 1] = { 4, 1 } end
            if f.key then words[#words + 1] = { 5, f.key } end
            if f.map then words[#words + 1] = { 6, 1 } end
            fields[j] = M.message(words)
        end
        local t = { { 0, n } }
        if #fields > 0 then t[2] = { 1, M.array(fields) } end
        types[i] = M.message(t)
    end
    local protos = {}
    local plist = {}
    for _, p in ipairs(desc.protocols or {}) do plist[#plist + 1] = p end
    table.sort(plist, function(a, b) return a[2] < b[2] end)
    for i, p in ipairs(plist) do
        local w = { { 0, p[1] }, { 1, p[2] } }
        if p.request then w[#w + 1] = { 2, index[p.request] } end
        if p.response then w[#w + 1] = { 3, index[p.response] } end
        if p.confirm then w[#w + 1] = { 4, 1 } end
        protos[i] = M.message(w)
    end
    local group = { { 0, M.array(types) } }
    if #protos > 0 then group[2] = { 1, M.array(protos) } end
    return M.message(group)
end

function M.hex(s)
    return (s:gsub(".", function(c) return string.format("%02X ", c:byte()) end):gsub(" $", ""))
end

function M.unhex(h)
    return (h:gsub("%s", ""):gsub("%x%x", function(x) return string.char(tonumber(x, 16)) end))
end

-- The schema of the byte examples: Hero and Item, and a map over KV.
M.hero = {
    types = {
        Hero = {
            { "id", 0, "integer" }, { "name", 1, "string" }, { "alive", 2, "boolean" }, { "gold", 4, "integer" },
            { "marks", 5, "integer", array = true }, { "speed", 6, "integer", decimal = 1 }, { "ratio", 7, "double" },
            { "tags", 8, "string", array = true }, { "bag", 9, "Item", array = true, key = 0 },
            { "flags", 10, "boolean", array = true }, { "blob", 11, "binary" }, { "kids", 12, "Hero", array = true },
        },
        Item = { { "slot", 0, "integer" }, { "kind", 1, "string" } },
        KV = { { "k", 0, "string" }, { "v", 1, "integer" } },
        Pair = { { "map", 0, "KV", array = true, key = 0, map = true } },
    },
}

return M
