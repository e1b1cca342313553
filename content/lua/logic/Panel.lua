-- The toolkit panel from the package "gamePanel": the greeting line and two buttons whose clicks
-- go through LuaBehaviour.AddClick on the scene object "GamePanel".
local Map = require "logic/Map"

local Panel = {}
local view, behaviour, hit

-- The module named like the scene object: LuaBehaviour calls its Awake and Start.
GamePanel = {}
function GamePanel.Awake(go) Engine.Log.Info("GamePanel.Awake " .. go.Name) end
function GamePanel.Start() Engine.Log.Info("GamePanel.Start") end

function Panel.Show(demo)
    local rm = Tinderloft.LuaHelper.GetResManager()
    Ui.UIPackage.AddPackages(rm:LoadAssetBundle("ui_game"))
    view = Ui.UIPackage.CreateObject("gamePanel", "GamePanel")
    Ui.GRoot.inst:AddChild(view)
    view:GetChild("version").text = "content version " .. demo.version

    local sound = Tinderloft.LuaHelper.GetSoundManager()
    hit = rm:LoadAssetBundle("sound"):LoadAsset("hit")

    behaviour = Engine.GameObject.New("GamePanel"):AddComponent("LuaBehaviour")
    behaviour:AddClick(view:GetChild("editButton"), function(button)
        local on = Map.ToggleEditMode()
        button.title = on and "Edit: on" or "Edit: off"
    end)
    behaviour:AddClick(view:GetChild("soundButton"), function()
        Engine.Log.Info("Panel: sound effect")
        sound:Play(hit, Engine.Vector3.New(0, 0, 0))
    end)

    if demo.banner then
        local banner = Engine.GameObject.New("banner")
        banner.Transform.Position = Engine.Vector3.New(380, 230, 0)
        banner.Transform.LocalScale = Engine.Vector3.New(1, 1, 1)
        banner:AddComponent("SpriteRenderer").Sprite = rm:LoadSprite("news", "banner", "banner")
        Engine.Log.Info("Panel: the news banner from the content server is shown")
    end
end

function Panel.SetServerText(text)
    if view ~= nil then view:GetChild("server").text = text end
end

-- Clicks on the panel are not map clicks.
function Panel.Contains(screen)
    return Ui.GRoot.inst:HitTestScreen(screen) ~= nil
end

return Panel
