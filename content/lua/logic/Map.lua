-- The isometric map: 8 by 8 ground tiles, blocks on floors 1 and 2, and the hero, all depth-sorted
-- by CoverSortManager. A click asks PathFindAndMove for a path; the hero walks it cell by cell.
local Map = {}

local SIZE, SCALE, RISE = 8, 3, 14
local ORIGIN_X, ORIGIN_Y = 0, -150
local WALK_SECONDS = 0.18
local lows = { {2,5},{3,5},{4,5},{5,5},{5,4},{5,3},{2,2},{3,2},{6,7},{7,7},{7,6} }
local highs = { {3,5},{4,5},{5,4},{7,7} }

local root, sorter, finder, mover
local hero = { x = 1, y = 1, go = nil, rec = nil, path = nil, index = 0, t = 0 }
local blocks = {}
Map.editMode = false

local function cellPosition(x, y, lift)
    return Engine.Vector3.New(12 * (x - y), 6 * (x + y) - 12 + lift, 0)
end

local function place(sprite, sortType, x, y, z, lift, name)
    local go = Engine.GameObject.New(name)
    go.Transform:SetParent(root.Transform, false)
    go.Transform.LocalPosition = cellPosition(x, y, lift)
    local r = go:AddComponent("SpriteRenderer")
    r.Sprite = sprite
    local rec = SortSprite.New(r)
    rec:init(sortType, 1, 1, 0, 0)
    rec:setMapPosition(x, y, z)
    return go, rec, r
end

function Map.Build()
    local rm = Tinderloft.LuaHelper.GetResManager()
    local tile = rm:LoadSprite("map/iso", "tile", "tile")
    local low = rm:LoadSprite("map/iso", "block_low", "block_low")
    local high = rm:LoadSprite("map/iso", "block_high", "block_high")
    local figure = rm:LoadSprite("map/iso", "hero", "hero")

    root = Engine.GameObject.New("Map")
    root.Transform.Position = Engine.Vector3.New(ORIGIN_X, ORIGIN_Y, 0)
    root.Transform.LocalScale = Engine.Vector3.New(SCALE, SCALE, 1)
    finder = root:AddComponent("PathFinding")
    mover = root:AddComponent("PathFindAndMove")
    finder:initMap(SIZE, SIZE)
    sorter = CoverSortManager.Instance

    for x = 1, SIZE do
        for y = 1, SIZE do
            place(tile, 3, x, y, 0, 0, "tile")
            finder:setMap(1, x, y, 1)
        end
    end
    for _, c in ipairs(lows) do
        local _, rec, r = place(low, 2, c[1], c[2], 1, RISE, "block")
        blocks[#blocks + 1] = { rec = rec, renderer = r }
        finder:setMap(1, c[1], c[2], 0)
    end
    for _, c in ipairs(highs) do
        local _, rec, r = place(high, 2, c[1], c[2], 2, 2 * RISE, "block")
        blocks[#blocks + 1] = { rec = rec, renderer = r }
    end
    hero.go, hero.rec = place(figure, 1, hero.x, hero.y, 1, 0, "hero")
    sorter:needSort()
    Engine.Log.Info("Map: built " .. SIZE .. "x" .. SIZE .. " with " .. #blocks .. " blocks")
end

-- Screen pixels (top left, y down) to the map cell under them, or nil outside the map.
function Map.CellAt(screen)
    local wx = screen.X - Engine.Screen.Width() / 2
    local wy = Engine.Screen.Height() / 2 - screen.Y
    local lx = (wx - ORIGIN_X) / SCALE
    local ly = (wy - ORIGIN_Y) / SCALE
    local a = lx / 12
    local b = (ly + 12) / 6
    local x = math.floor((a + b) / 2 + 0.5)
    local y = math.floor((b - a) / 2 + 0.5)
    if x < 1 or y < 1 or x > SIZE or y > SIZE then return nil end
    return x, y
end

function Map.ClickAt(screen)
    local x, y = Map.CellAt(screen)
    if x == nil then return end
    if finder:mapValue(1, x, y) == 0 then
        Engine.Log.Info("Map: cell " .. x .. "," .. y .. " is a block")
        return
    end
    Engine.Log.Info("Map: walk to " .. x .. "," .. y)
    mover:MoveTo(hero.x, hero.y, 1, x, y, 1, "1", function(path, ms)
        if path == nil then
            Engine.Log.Info("Map: no path to " .. x .. "," .. y)
            return
        end
        Engine.Log.Info("Map: path of " .. path.Count .. " cells in " .. ms .. " ms")
        hero.path, hero.index, hero.t = path, 1, 0
    end)
end

function Map.Update(deltaTime)
    if hero.path ~= nil then
        hero.t = hero.t + deltaTime
        if hero.t >= WALK_SECONDS then
            hero.t = 0
            if hero.index >= hero.path.Count then
                hero.path = nil
                Engine.Log.Info("Map: the hero arrived at " .. hero.x .. "," .. hero.y)
            else
                local p = hero.path[hero.index]
                hero.index = hero.index + 1
                hero.x, hero.y = p.x, p.y
                hero.go.Transform.LocalPosition = cellPosition(p.x, p.y, 0)
                hero.rec:setMapPosition(p.x, p.y, 1)
                sorter:needSort()
            end
        end
    end
    sorter:sortAllSprite()
end

-- Edit mode orders the blocks by the edit-mode rules and tints them; leaving it sorts as usual.
function Map.ToggleEditMode()
    Map.editMode = not Map.editMode
    local tint = Map.editMode and Engine.Color.New(255, 235, 150) or Engine.Color.New(255, 255, 255)
    for _, b in ipairs(blocks) do b.renderer.Color = tint end
    if Map.editMode then sorter:findEditBlock() else sorter:needSort() end
    Engine.Log.Info("Map: edit mode " .. (Map.editMode and "on" or "off"))
    return Map.editMode
end

return Map
