-- The loading page between contents. LoadingPage.Open(destination) leaves the current content for
-- another: the host's loading-page scene tears down what the content loaded (its bundles, resources,
-- Lua state, sounds and messenger listeners) and shows the loading canvas, whose Script child runs
-- this file again, in a fresh Lua state, to open the destination: "home", or the name of an
-- installed sub-app of the catalogue. The destination waits in the stored preferences meanwhile.
--
--   require("Comm/LoadingPage").Open("story")   -- from the home screen
--   require("Comm/LoadingPage").GoHome()        -- back from a sub-app
LoadingPage = LoadingPage or {}

LoadingPage.sceneIndex = 2
LoadingPage.homeSceneIndex = 1
LoadingPage.key = "LoadingPage.destination"
LoadingPage.homeScripts = "lua/lua_home.vorn3d"
LoadingPage.catalogueFile = "mainappraw/catalogue.json"
-- The page shows at least this long, and waits at most this long for the destination to say it is shown.
LoadingPage.minSeconds = 1.2
LoadingPage.maxWaitSeconds = 4

-- Leaves the current content for destination ("home" or a sub-app name). A second call while
-- leaving does nothing.
function LoadingPage.Open(destination)
  if LoadingPage.leaving then return end
  LoadingPage.leaving = true
  destination = destination or "home"
  LuaFramework.Util.Log("LoadingPage: leaving for " .. destination)
  Preferences.SetString(LoadingPage.key, destination)
  LuaFramework.SceneHelper.LoadScene(LoadingPage.sceneIndex, LoadSceneMode.Single)
end

function LoadingPage.GoHome()
  LoadingPage.Open("home")
end

-- The script bundle of a module path: "Story/Main" is in "lua/lua_story.vorn3d".
function LoadingPage.ScriptBundleOf(entry)
  local folder = entry:match("^(.*)/[^/]+$")
  if folder == nil then return "lua/lua.vorn3d" end
  return "lua/lua_" .. folder:lower():gsub("/", "_") .. ".vorn3d"
end

-- The catalogue entry of a sub-app, or nil.
function LoadingPage.FindApp(name)
  local UI = require("Home/HomeUI")
  local text = UI.ReadText(LoadingPage.catalogueFile)
  local data = text and require("cjson.safe").decode(text)
  if type(data) ~= "table" or type(data.apps) ~= "table" then return nil end
  for _, app in ipairs(data.apps) do
    if type(app) == "table" and app.name == name then return app end
  end
  return nil
end

-- The entry module a sub-app opens with (its "entry", else "Name/Main").
function LoadingPage.EntryOf(app)
  if type(app.entry) == "string" and app.entry ~= "" then return app.entry end
  return app.name:sub(1, 1):upper() .. app.name:sub(2) .. "/Main"
end

-- ---- the loading canvas's Script child ----

function LoadingPage.Awake(go)
  LoadingPage.leaving = false
  LoadingPage.done = false
  LoadingPage.canvas = go.Transform.Parent
  LoadingPage.destination = Preferences.GetString(LoadingPage.key, "home")
  Preferences.DeleteKey(LoadingPage.key)
  LoadingPage.shownAt = Time.UnscaledTime
  local star = LoadingPage.canvas:Find("Star")
  if star ~= nil then Tweens.Rotate(star, Vector3.New(0, 0, -360), 2.5) end
  LuaFramework.LuaManager.Instance.Loader:AddBundleOnce(LoadingPage.homeScripts)
  local UI = require("Home/HomeUI")
  UI.Load(function()
    if IsNull(go) then return end
    LoadingPage.ShowTip(UI)
    local wait = math.max(0, LoadingPage.minSeconds - (Time.UnscaledTime - LoadingPage.shownAt))
    Tweens.Delay(LoadingPage.canvas, wait, function() LoadingPage.Enter(LoadingPage.destination) end)
  end)
end

-- A tip of the host package under the spinning star.
function LoadingPage.ShowTip(UI)
  if IsNull(LoadingPage.canvas) then return end
  local text
  if gIsChinese then
    text = "加载中……"
  else
    text = UI.ReadText(string.format("mainappraw/tips/tip%02d.txt", math.random(1, 26))) or "Loading..."
  end
  local rt = UI.Rect("Tip", LoadingPage.canvas, { 0.5, 0.5 }, { 0, -220 }, { 620, 160 })
  local t = UI.Text(rt, (text:gsub("%s+$", "")), 34, UI.colors.white)
  t.Alpha = 0
  Tweens.Fade(t, 1, 0.3)
end

-- Opens the destination in the fresh state; a sub-app that cannot be opened goes home instead.
function LoadingPage.Enter(destination)
  if destination == "home" then
    ModuleManager.Instance:EnterModule("Home", true)
    LuaFramework.SceneHelper.LoadScene(LoadingPage.homeSceneIndex, LoadSceneMode.Single)
    -- The home screen says when it is shown; the page gives up waiting after a while.
    Tweens.Delay(LoadingPage.canvas, LoadingPage.maxWaitSeconds, LoadingPage.Done)
    return
  end
  local app = LoadingPage.FindApp(destination)
  local installed = app ~= nil and AppUpdateAndDownloader.Instance:IsAppIsInstalled(app.name)
  local ok, module = false, "not installed"
  if installed then
    local entry = LoadingPage.EntryOf(app)
    LuaFramework.LuaManager.Instance.Loader:AddBundleOnce(LoadingPage.ScriptBundleOf(entry))
    ok, module = pcall(require, entry)
  end
  if not ok or type(module) ~= "table" or type(module.Open) ~= "function" then
    LuaFramework.Util.LogWarning("LoadingPage: " .. tostring(destination) .. " cannot be opened: " .. tostring(module))
    LoadingPage.Enter("home")
    return
  end
  LuaFramework.Util.Log("LoadingPage: opening " .. app.name)
  ModuleManager.Instance:EnterModule(app.name, false)
  module.Open({ app = app, home = LoadingPage.GoHome })
  require("Home/HomeBack").WatchSubApp(app.name, module, LoadingPage.GoHome)
  LoadingPage.Done()
end

-- The destination is shown: the loading canvas fades out and goes.
function LoadingPage.Done()
  local canvas = LoadingPage.canvas
  if LoadingPage.done or canvas == nil or IsNull(canvas) then return end
  LoadingPage.done = true
  local group = canvas.SceneObject:GetComponent(typeof(CanvasGroup))
  if group == nil then
    EngineObject.Destroy(canvas.SceneObject)
    return
  end
  group.BlocksRaycasts = false
  Tweens.Fade(group, 0, 0.35):OnComplete(function()
    if not IsNull(canvas) then EngineObject.Destroy(canvas.SceneObject) end
  end)
end

return LoadingPage
