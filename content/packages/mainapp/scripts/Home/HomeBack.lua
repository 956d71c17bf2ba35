-- The back key (KeyCode.Escape: a phone's back button, Esc, a mouse's back button). In a sub-app it
-- goes home through the loading page (the sub-app's module may take it first with a Back function
-- that returns true); on the home screen it asks whether to leave the app, and pressing it again
-- while asked stays. On the launch and loading pages it does nothing.
HomeBack = HomeBack or {}

local UI = require("Home/HomeUI")
local C = UI.colors

local texts = {
  en = { question = "Leave Story Time?", stay = "Stay", leave = "Leave" },
  zh = { question = "要离开故事时间吗？", stay = "留下", leave = "离开" },
}

local function T(key) return (gIsChinese and texts.zh or texts.en)[key] end

-- The back key went down on the home screen (HomeMain's frame update asks).
function HomeBack.PressedAtHome()
  if HomeBack.IsAsking() then
    HomeBack.Close()
  else
    HomeBack.Ask()
  end
end

-- Watches the back key for a sub-app the loading page opened (in the sub-app's own Lua state,
-- which goes with the sub-app): it leaves through goHome.
function HomeBack.WatchSubApp(name, module, goHome)
  UpdateBeat:Add(function()
    if not Input.GetKeyDown(KeyCode.Escape) then return end
    if type(module.Back) == "function" and module.Back() == true then return end
    LuaFramework.Util.Log("HomeBack: back from " .. name)
    goHome()
  end)
end

function HomeBack.IsAsking()
  return HomeBack.dialog ~= nil and not IsNull(HomeBack.dialog)
end

-- A question over the whole screen; the shade behind it takes every touch.
function HomeBack.Ask()
  local canvas = UI.Canvas("LeaveDialog", 50)
  HomeBack.dialog = canvas
  UI.Image(UI.Fill("Shade", canvas), nil, Color.New(0.12, 0.08, 0.22, 0.6), true)
  local box = UI.Rect("Box", canvas, { 0.5, 0.5 }, { 0, 0 }, { 580, 340 })
  UI.Panel(box, C.card, 44, true)
  UI.Text(UI.Rect("Question", box, { 0.5, 1 }, { 0, -44 }, { 520, 100 }, { 0.5, 1 }), T("question"), 42, C.ink)
  UI.Button("Stay", box, { 0, 0 }, { 44, 48 }, { 230, 100 }, C.play, T("stay"), 40, HomeBack.Close)
  UI.Button("Leave", box, { 1, 0 }, { -44, 48 }, { 230, 100 }, C.delete, T("leave"), 40, HomeBack.Leave)
  UI.Pop(box)
  LuaFramework.Util.Log("HomeBack: asking whether to leave")
end

local function closeDialog()
  if HomeBack.IsAsking() then EngineObject.Destroy(HomeBack.dialog.SceneObject) end
  HomeBack.dialog = nil
end

function HomeBack.Close()
  if HomeBack.IsAsking() then LuaFramework.Util.Log("HomeBack: staying") end
  closeDialog()
end

function HomeBack.Leave()
  LuaFramework.Util.Log("HomeBack: leaving the app")
  closeDialog()
  PluginManager.Instance:QuitGame()
end

return HomeBack
