-- The Lua side of sproto: schema objects with type and protocol caches, and the RPC host that
-- frames requests and responses as a "package" header followed by the body, zero-packed.
-- The native half is the host's module "sproto.core".
local core = require "sproto.core"

local sproto = {}
local host = {}

local weak = { __mode = "kv" }
local sproto_mt = { __index = sproto }
local shared_mt = { __index = sproto }
local host_mt = { __index = host }

-- Lua 5.1 runs __gc for userdata only, so schemas live until the state closes unless a script
-- calls core.deleteproto itself; kept for the states where tables are finalised.
function sproto_mt:__gc()
    core.deleteproto(self.__cobj)
end

local function wrap(cobj, mt)
    return setmetatable({ __cobj = cobj, __tcache = setmetatable({}, weak), __pcache = setmetatable({}, weak) }, mt)
end

function sproto.new(bin)
    -- the core returns no value at all for a malformed schema
    local cobj = core.newproto(bin)
    return wrap(assert(cobj), sproto_mt)
end

-- A schema object over a core schema owned elsewhere (core.loadproto).
function sproto.sharenew(cobj)
    return wrap(cobj, shared_mt)
end

-- Schema text needs a parser script, which content ships when it wants one.
function sproto.parse(text)
    local parser = require "sprotoparser"
    return sproto.new(parser.parse(text))
end

local function querytype(self, name)
    local t = self.__tcache[name]
    if not t then
        t = assert(core.querytype(self.__cobj, name), "type not found")
        self.__tcache[name] = t
    end
    return t
end

local function queryproto(self, key)
    local p = self.__pcache[key]
    if not p then
        local tag, request, response = core.protocol(self.__cobj, key)
        assert(tag, key .. " not found")
        local name = key
        if tonumber(key) then name, tag = tag, key end
        p = { request = request, response = response, name = name, tag = tag }
        self.__pcache[name] = p
        self.__pcache[tag] = p
    end
    return p
end

function sproto:exist_type(name)
    return self.__tcache[name] ~= nil or core.querytype(self.__cobj, name) ~= nil
end

function sproto:exist_proto(key)
    return self.__pcache[key] ~= nil or core.protocol(self.__cobj, key) ~= nil
end

function sproto:encode(name, t)
    return core.encode(querytype(self, name), t)
end

function sproto:decode(name, ...)
    return core.decode(querytype(self, name), ...)
end

function sproto:pencode(name, t)
    return core.pack(core.encode(querytype(self, name), t))
end

function sproto:pdecode(name, ...)
    return core.decode(querytype(self, name), core.unpack(...))
end

function sproto:queryproto(key)
    return queryproto(self, key)
end

function sproto:request_encode(key, t)
    local p = queryproto(self, key)
    if p.request then return core.encode(p.request, t), p.tag end
    return "", p.tag
end

function sproto:response_encode(key, t)
    local p = queryproto(self, key)
    if p.response then return core.encode(p.response, t) end
    return ""
end

function sproto:request_decode(key, ...)
    local p = queryproto(self, key)
    if p.request then return (core.decode(p.request, ...)), p.name end
    return nil, p.name
end

function sproto:response_decode(key, ...)
    local p = queryproto(self, key)
    if p.response then return (core.decode(p.response, ...)) end
end

-- Defaults of a type, or of a protocol's "REQUEST" or "RESPONSE" type.
function sproto:default(name, kind)
    if kind == nil then return core.default(querytype(self, name)) end
    local p = queryproto(self, name)
    if kind == "REQUEST" then
        if p.request then return core.default(p.request) end
    elseif kind == "RESPONSE" then
        if p.response then return core.default(p.response) end
    else
        error "Invalid type"
    end
end

sproto.pack = core.pack
sproto.unpack = core.unpack

-- ---- RPC host ----

function sproto:host(package)
    return setmetatable({
        __proto = self,
        __package = assert(core.querytype(self.__cobj, package or "package"), "type package not found"),
        __session = {},
    }, host_mt)
end

local header = {}

local function frame(package, tag, session, ud, body_type, args)
    header.type, header.session, header.ud = tag, session, ud
    local head = core.encode(package, header)
    if body_type then return core.pack(head .. core.encode(body_type, args)) end
    return core.pack(head)
end

local function responder(self, response, session)
    return function(args, ud)
        return frame(self.__package, nil, session, ud, response, args)
    end
end

-- Decodes one packed frame: "REQUEST", name, args, responder or nil, ud; or "RESPONSE",
-- session, result, ud for an answer to a request this host sent.
function host:dispatch(...)
    local bin = core.unpack(...)
    header.type, header.session, header.ud = nil, nil, nil
    local head, size = core.decode(self.__package, bin, header)
    local body = bin:sub(size + 1)
    if head.type then
        local p = queryproto(self.__proto, head.type)
        local args
        if p.request then args = (core.decode(p.request, body)) end
        if head.session then
            return "REQUEST", p.name, args, responder(self, p.response, head.session), head.ud
        end
        return "REQUEST", p.name, args, nil, head.ud
    end
    local session = assert(head.session, "session not found")
    local response = assert(self.__session[session], "Unknown session")
    self.__session[session] = nil
    if response == true then return "RESPONSE", session, nil, head.ud end
    return "RESPONSE", session, (core.decode(response, body)), head.ud
end

-- A sender of requests described by the schema object sp; a request with a session expects
-- an answer, decoded later by dispatch.
function host:attach(sp)
    return function(name, args, session, ud)
        local p = queryproto(sp, name)
        if session then self.__session[session] = p.response or true end
        return frame(self.__package, p.tag, session, ud, p.request, args)
    end
end

return sproto
