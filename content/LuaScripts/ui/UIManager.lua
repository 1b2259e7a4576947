-- Opens the game's screens under one root node and routes the clicks, toggles and sliders of their node
-- tables to the screen controllers.
local Assets = require("core.Assets")

local UIManager = {}

local ROOT_NAME = "GameUI"
local UIGoTable = CS.Vo.UIGoTable
local CremaObject = CS.Crema.CremaObject

-- Screen controller by the node table its template handed over.
local screens = setmetatable({}, { __mode = "k" })

function UIManager.Init()
    UIGoTable.luaButtonClick = function(t, go, isOn)
        local screen = screens[t]
        if screen and screen.OnClick then
            screen:OnClick(go.Name, go)
        end
    end
    UIGoTable.luaToggleValueChange = function(t, toggle, isOn)
        local screen = screens[t]
        if screen and screen.OnToggle then
            screen:OnToggle(toggle.Node.Name, isOn, toggle)
        end
    end
    UIGoTable.luaSliderValueChange = function(t, slider, value)
        local screen = screens[t]
        if screen and screen.OnSlider then
            screen:OnSlider(slider, value)
        end
    end
    -- The script world before an in-app restart may have left its screens behind.
    local scene = CS.Crema.World.Current.Scenes.ActiveScene
    local old = scene:FindRoot(ROOT_NAME)
    while old ~= nil do
        CremaObject.DestroyImmediate(old)
        old = scene:FindRoot(ROOT_NAME)
    end
    -- Its windows may still stand on the navigation stack, with the arrows taken over.
    if CS.Vo.Main.Instance.UINavigation then
        local nav = CS.Vo.VoUINavigation.Instance
        nav:ClearNavParentList()
        nav:UnRegisterDirectionKeyCallback()
    end
    UIManager.root = CS.Crema.Node(ROOT_NAME)
end

-- Instantiates the template at path and binds it to controller: controller:OnOpen(t, node) runs
-- with the template's node table, then onOpened(controller) when given.
function UIManager.Open(path, controller, onOpened)
    Assets.Instantiate(path, UIManager.root.Transform, function(instance)
        if instance == nil then
            LogError("界面加载失败：" .. path)
            return
        end
        local t = instance:GetComponent(typeof(UIGoTable)):CreateLuaGoTable()
        screens[t] = controller
        controller.node = instance
        controller:OnOpen(t, instance)
        if onOpened then
            onOpened(controller)
        end
    end)
end

-- Moves the keyboard focus to a control: with keyboard navigation on, the navigation selects it
-- (and draws its highlight frame); without it the control just takes the focus.
function UIManager.Focus(selectable)
    if CS.Vo.Main.Instance.UINavigation then
        CS.Vo.VoUINavigation.Instance:SetSelect(selectable, true)
    else
        selectable:Select()
    end
end

function UIManager.Close(controller)
    if controller.node ~= nil then
        -- Destroying waits for the frame's end; the closed screen must not draw in this one.
        controller.node:SetActive(false)
        CremaObject.Destroy(controller.node)
        controller.node = nil
    end
end

return UIManager
