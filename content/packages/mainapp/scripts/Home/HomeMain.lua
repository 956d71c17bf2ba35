-- The home screen: the catalogue of stories and games with each item's state (installed, can be
-- updated, can be downloaded, downloading or updating, failed), driven by the update controller's
-- callbacks; a language switch; Play opens a sub-app through the loading page (Comm/LoadingPage.lua);
-- Home/HomeAds.lua adds the banner and the more-games button. The back key is handled by HomeBack;
-- whether the server can be reached, and why a download failed, by HomeNet.
HomeMain = HomeMain or {}

local UI = require("Home/HomeUI")
local HomeEffects = require("Home/HomeEffects")
local HomeBack = require("Home/HomeBack")
local HomeNet = require("Home/HomeNet")
local HopStar = require("Home/HopStar")
local C = UI.colors
local cjson = require("cjson.safe")

HomeMain.catalogueFile = "mainappraw/catalogue.json"
HomeMain.homeSceneIndex = 1
HomeMain.store = { table = "mainapp", key = "Lang", chinese = "ChineseSimplified", english = "English" }

local texts = {
  en = {
    title = "Story Time!", subtitle = "Pick a story and have fun", play = "Play", delete = "Delete", sure = "Sure?",
    download = "Download", retry = "Retry", update = "Update", lang = "中文", story = "Picture story",
    game = "Game", empty = "Nothing here yet", waiting = "Getting ready...", more = "More stories are on the way!",
  },
  zh = {
    title = "故事时间！", subtitle = "选一个故事，开心玩吧", play = "开始", delete = "删除", sure = "确定？",
    download = "下载", retry = "重试", update = "更新", lang = "English", story = "图画故事",
    game = "游戏", empty = "这里还没有内容", waiting = "准备中……", more = "更多故事，马上就来！",
  },
}

-- A text of the current language.
function HomeMain.T(key)
  return (gIsChinese and texts.zh or texts.en)[key] or key
end

local function controller() return AppUpdateAndDownloader.Instance end

local function store() return SQLiteExtension.SQLite.Instance end

-- The stored language choice, when there is one, wins over the system's.
function HomeMain.ApplyStoredLanguage()
  local ok, value = pcall(function() return store():GetValue(HomeMain.store.table, HomeMain.store.key, "") end)
  if ok and value == HomeMain.store.chinese then
    gIsChinese = true
  elseif ok and value == HomeMain.store.english then
    gIsChinese = false
  end
end

-- The catalogue's items: { name, version, title, titleZh, kind, entry }.
function HomeMain.ReadCatalogue()
  local text, readError = UI.ReadText(HomeMain.catalogueFile)
  if text == nil then
    LuaFramework.Util.LogWarning("HomeMain: the catalogue cannot be read: " .. tostring(readError))
    return {}
  end
  local data, err = cjson.decode(text)
  if type(data) ~= "table" or type(data.apps) ~= "table" then
    LuaFramework.Util.LogWarning("HomeMain: the catalogue is not valid: " .. tostring(err))
    return {}
  end
  local apps = {}
  for _, a in ipairs(data.apps) do
    if type(a) == "table" and type(a.name) == "string" and a.name ~= "" then
      apps[#apps + 1] = a
    end
  end
  return apps
end

function HomeMain.Awake(go, assetsRef)
  HomeMain.gameObject = go
  UpdateBeat:Add(HomeMain.OnUpdate)
  HomeMain.ApplyStoredLanguage()
  HomeMain.catalogue = HomeMain.ReadCatalogue()
  HomeMain.failures = HomeMain.failures or {}
  HomeMain.ListenToController()
  UI.Load(function()
    if not IsNull(go) then
      HomeMain.Build()
      HomeNet.Watch(go, HomeMain.OnOfflineChanged)
    end
  end)
end

-- Offline hides what needs the server and says so; online brings it back.
function HomeMain.OnOfflineChanged(offline)
  if HomeMain.canvas ~= nil and not IsNull(HomeMain.canvas) then HomeMain.Build() end
end

function HomeMain.OnDestroy()
  UpdateBeat:Remove(HomeMain.OnUpdate)
  HopStar.Detach()
  HomeMain.list = nil
  HomeMain.band = nil
  local c = controller()
  if c ~= nil then
    c.OnProgress = nil
    c.OnComplete = nil
    c.OnFail = nil
  end
  HomeMain.canvas = nil
  HomeMain.canvasComponent = nil
  HomeMain.cards = nil
  require("Home/HomeAds").Detach()
end

function HomeMain.ListenToController()
  local c = controller()
  c.OnProgress = function(p) HomeMain.OnProgress(p) end
  c.OnComplete = function(name) HomeMain.OnComplete(name) end
  c.OnFail = function(name) HomeMain.OnFail(name) end
end

-- The version an installed sub-app was built as (its raw "version.txt"), or nil when it does not say.
function HomeMain.InstalledVersion(name)
  local text = UI.ReadText(name .. "raw/version.txt")
  return text ~= nil and tonumber(text:match("%d+")) or nil
end

-- The state of an item: "installed", "update" (installed, older than the catalogue's version),
-- "downloadable", "downloading" (an update too) or "failed".
function HomeMain.StateOf(app)
  local c = controller()
  if HomeMain.downloading == app.name then return "downloading" end
  if c:IsAppIsInstalled(app.name) then
    local have, want = HomeMain.InstalledVersion(app.name), tonumber(app.version)
    if have ~= nil and want ~= nil and have < want then return "update" end
    return "installed"
  end
  if HomeMain.failures[app.name] ~= nil then return "failed" end
  return "downloadable"
end

-- Top edge of the catalogue's index-th card in the list.
local function cardTop(index) return -260 - (index - 1) * 290 end

-- Builds (or rebuilds) the whole screen.
function HomeMain.Build()
  if HomeMain.canvas ~= nil and not IsNull(HomeMain.canvas) then
    EngineObject.Destroy(HomeMain.canvas.SceneObject)
  end
  local c = controller()
  if c.IsDownloading and c.CurrentSonApp ~= "" and HomeMain.downloading == nil then
    HomeMain.downloading = c.CurrentSonApp
  end
  local canvas = UI.Canvas("HomeCanvas", 0)
  HomeMain.canvas = canvas
  HomeMain.canvasComponent = canvas.SceneObject:GetComponent(typeof(Canvas))
  -- The sky stretches; the sun and the hills keep their shape at the top and bottom edges.
  UI.Image(UI.Fill("Background", canvas), UI.Sprite("home_sky"), C.white)
  UI.Image(UI.Rect("SkyTop", canvas, { 0.5, 1 }, { 0, 0 }, { 720, 320 }), UI.Sprite("home_top"), C.white)
  UI.Image(UI.Rect("SkyBottom", canvas, { 0.5, 0 }, { 0, 0 }, { 720, 680 }), UI.Sprite("home_bottom"), C.white)

  -- The cards scroll in a list under the header when they do not fit.
  local list = UI.Rect("List", canvas, { 0.5, 1 }, { 0, 0 }, { 720, 0 }, { 0.5, 1 })
  HomeMain.list = list
  HomeMain.scroll = { offset = 0, max = 0 }
  HomeMain.band = HomeMain.BuildBand(canvas)

  -- Offline, a line under the header says so and the list moves down to make room.
  if HomeNet.offline then
    local bar = UI.Rect("Offline", canvas, { 0.5, 1 }, { 0, -236 }, { 640, 64 }, { 0.5, 1 })
    UI.Panel(bar, Color.New(1, 1, 1, 0.92), 32)
    UI.Text(UI.Fill("Label", bar), HomeNet.T("offline"), 26, C.ink)
  end
  HomeMain.list.AnchoredPosition = Vector2.New(0, HomeMain.ListBase())

  local header = UI.Rect("Header", canvas, { 0.5, 1 }, { 0, -40 }, { 660, 190 }, { 0.5, 1 })
  -- The title sits right of the sun in the background picture.
  local title = UI.Text(UI.Rect("Title", header, { 0, 0.5 }, { 190, 26 }, { 320, 90 }), HomeMain.T("title"), 56, C.ink, TextAnchor.MiddleLeft)
  HomeMain.titleText = title
  UI.Text(UI.Rect("Subtitle", header, { 0, 0.5 }, { 192, -40 }, { 320, 50 }), HomeMain.T("subtitle"), 26, C.soft, TextAnchor.MiddleLeft)
  HomeMain.langButton = UI.Button("LangButton", header, { 1, 0.5 }, { 0, 20 }, { 160, 76 }, C.lang, HomeMain.T("lang"), 30,
    function() HomeMain.SwitchLanguage() end)

  HomeMain.cards = {}
  local icons = {}
  if #HomeMain.catalogue == 0 then
    UI.Text(UI.Rect("Empty", list, { 0.5, 0.5 }, { 0, 0 }, { 600, 100 }), HomeMain.T("empty"), 40, C.ink)
  end
  for i, app in ipairs(HomeMain.catalogue) do
    HomeMain.cards[app.name] = HomeMain.BuildCard(list, app, i)
    icons[app.name] = HomeMain.cards[app.name].icon
    HomeMain.Refresh(app.name)
  end
  HomeEffects.LoadIcons(icons)
  HomeMain.BuildMoreCard(list, #HomeMain.catalogue + 1)
  local more = -cardTop(#HomeMain.catalogue + 1) + 150
  local extra = HomeEffects.Decorate(canvas, list, -(more + 30))
  -- Everything below the view's bottom edge (with a margin) can be scrolled up to.
  HomeMain.scroll.content = more + 60 + extra - HomeMain.ListBase()
  require("Home/HomeAds").Attach(canvas)
  LuaFramework.Util.Log("HomeMain: home screen shown with " .. #HomeMain.catalogue .. " items")
end

-- Where the list sits when not scrolled: lower while the offline line shows.
function HomeMain.ListBase()
  return HomeNet.offline and -84 or 0
end

-- The back key, and dragging the list up and down with the pointer while the content is taller than the screen.
function HomeMain.OnUpdate()
  if Input.GetKeyDown(KeyCode.Escape) and HomeMain.canvas ~= nil then HomeBack.PressedAtHome() end
  local list, sc = HomeMain.list, HomeMain.scroll
  if list == nil or sc == nil or sc.content == nil then return end
  -- Idle frames cost one input query.
  if not Input.GetMouseButton(0) then
    sc.pressY = nil
    return
  end
  if IsNull(list) or not list.SceneObject.ActiveInHierarchy then return end
  local scale = HomeMain.canvasComponent.ScaleFactor
  if scale <= 0 then scale = 1 end
  sc.max = math.max(0, sc.content - Screen.Height / scale)
  local y = Input.MousePosition.y
  if sc.pressY == nil then
    sc.pressY, sc.pressOffset = y, sc.offset
  elseif sc.max > 0 then
    sc.offset = math.max(0, math.min(sc.max, sc.pressOffset + (y - sc.pressY) / scale))
    list.AnchoredPosition = Vector2.New(0, sc.offset + HomeMain.ListBase())
    if (sc.offset > 0) ~= HomeMain.band.SceneObject.ActiveSelf then HomeMain.ShowBand(sc.offset > 0) end
  end
end

-- The top part of a sky picture whose image is full canvas units tall and starts at the screen's
-- top: the same texture rows, so the band and the picture behind it meet without a seam.
local function skyTop(sprite, height, full)
  local r, f = sprite.Rect, math.min(1, height / full)
  return Sprite.Create(sprite.Texture, Rect.New(r.x, r.y + r.height * (1 - f), r.width, r.height * f),
    Vector2.New(0.5, 0.5), sprite.PixelsPerUnit, 0, sprite.MeshType)
end

-- While the list is scrolled, the cards pass under a band of the same sky from the screen's top to
-- where the list starts (the offline line included): the header reads clearly over it, and it takes
-- the taps there so none reaches a card hidden under it. Hidden while the list is not scrolled.
function HomeMain.BuildBand(canvas)
  local band = RectTransform.Create("HeaderBand", canvas)
  band.SceneObject.Layer = UI.uiLayer
  band:SetLayout(Vector2.New(0, 1), Vector2.one, Vector2.New(0.5, 1), Vector2.zero, Vector2.New(0, -cardTop(1) - HomeMain.ListBase()))
  UI.Image(UI.Fill("Sky", band), nil, C.white, true)
  UI.Image(UI.Rect("Top", band, { 0.5, 1 }, { 0, 0 }, { 720, 0 }), nil, C.white)
  band.SceneObject:SetActive(false)
  return band
end

-- Shows or hides the band, cut for the screen's current size; the sparkles twinkle in front of it
-- while it shows, else behind the list as before.
function HomeMain.ShowBand(shown)
  local band = HomeMain.band
  if shown then
    local height = band.SizeDelta.y
    band:Find("Sky"):GetComponent(typeof(Image)).Sprite = skyTop(UI.Sprite("home_sky"), height, HomeMain.canvas.Rect.height)
    local top = band:Find("Top")
    top.SizeDelta = Vector2.New(720, math.min(height, 320))
    top:GetComponent(typeof(Image)).Sprite = skyTop(UI.Sprite("home_top"), height, 320)
  end
  band.SceneObject:SetActive(shown)
  local sparkles = HomeEffects.sparkles
  if sparkles ~= nil and not IsNull(sparkles) then
    sparkles.RectTransform:SetSiblingIndex(shown and band:GetSiblingIndex() or HomeMain.list:GetSiblingIndex())
  end
end

-- A light card under the catalogue promising more.
function HomeMain.BuildMoreCard(canvas, index)
  local rt = UI.Rect("More", canvas, { 0.5, 1 }, { 0, cardTop(index) }, { 640, 150 }, { 0.5, 1 })
  UI.Panel(rt, Color.New(1, 1, 1, 0.55), 44)
  UI.Pop(rt, 0.08 * index)
  -- The star turns slowly round its own centre for as long as the card shows, and takes taps: it
  -- hops (Home/HopStar).
  local star = UI.Rect("Star", rt, { 0, 0.5 }, { 80, 0 }, { 80, 80 }, { 0.5, 0.5 })
  UI.Image(star, UI.Sprite("star"), C.white, true)
  HopStar.Attach(star)
  HomeMain.Spin(star)
  UI.Text(UI.Rect("Label", rt, { 0, 0.5 }, { 150, 0 }, { 460, 100 }), HomeMain.T("more"), 32, C.soft, TextAnchor.MiddleLeft)
end

-- One slow turn after another, until the rectangle goes.
function HomeMain.Spin(rt)
  if IsNull(rt) then return end
  rt.LocalEulerAngles = Vector3.zero
  Tweens.Rotate(rt, Vector3.New(0, 0, -360), 16):OnComplete(function() HomeMain.Spin(rt) end)
end

local function appTitle(app)
  if gIsChinese and type(app.titleZh) == "string" then return app.titleZh end
  return tostring(app.title or app.name)
end

-- One card of the catalogue with every state's controls (only the current state's show).
function HomeMain.BuildCard(canvas, app, index)
  local y = cardTop(index)
  local shadow = UI.Rect("CardShadow_" .. app.name, canvas, { 0.5, 1 }, { 0, y - 8 }, { 648, 268 }, { 0.5, 1 })
  UI.Panel(shadow, Color.New(0.24, 0.17, 0.37, 0.16), 44)
  local rt = UI.Rect("Card_" .. app.name, canvas, { 0.5, 1 }, { 0, y }, { 640, 260 }, { 0.5, 1 })
  UI.Panel(rt, C.card, 44)
  UI.Pop(rt, 0.08 * index)
  UI.Pop(shadow, 0.08 * index)
  -- The cover comes from the icon atlas (HomeEffects.LoadIcons).
  local icon = UI.Image(UI.Rect("Icon", rt, { 0, 0.5 }, { 28, 0 }, { 190, 190 }), nil, C.white)
  UI.Text(UI.Rect("Title", rt, { 0, 1 }, { 236, -22 }, { 380, 64 }), appTitle(app), 42, C.ink, TextAnchor.MiddleLeft)
  local kindTag = UI.Rect("Kind", rt, { 0, 1 }, { 236, -88 }, { 180, 42 })
  UI.Panel(kindTag, app.kind == "game" and HomeUI.Hex("#ffe3ecff") or HomeUI.Hex("#e4f1ffff"), 22)
  UI.Text(UI.Fill("Label", kindTag), HomeMain.T(app.kind == "game" and "game" or "story"), 24, C.soft)

  local card = { app = app, rt = rt, kind = kindTag, icon = icon }
  card.play = UI.Button("Play", rt, { 1, 0 }, { -28, 24 }, { 190, 84 }, C.play, HomeMain.T("play"), 38, function() HomeMain.Play(app.name) end)
  card.delete = UI.Button("Delete", rt, { 1, 0 }, { -236, 24 }, { 140, 84 }, C.delete, HomeMain.T("delete"), 30, function() HomeMain.Delete(app.name) end)
  card.update = UI.Button("Update", rt, { 1, 0 }, { -236, 24 }, { 150, 84 }, C.download, HomeMain.T("update"), 30, function() HomeMain.Update(app.name) end)
  card.download = UI.Button("Download", rt, { 1, 0 }, { -28, 24 }, { 250, 84 }, C.download, HomeMain.T("download"), 36, function() HomeMain.Download(app.name) end)
  card.retry = UI.Button("Retry", rt, { 1, 0 }, { -28, 24 }, { 190, 84 }, C.retry, HomeMain.T("retry"), 36, function() HomeMain.Download(app.name) end)
  -- Offline, in place of the buttons that need the server.
  card.needsNet = UI.Text(UI.Rect("NeedsNet", rt, { 1, 0 }, { -28, 24 }, { 250, 84 }), HomeNet.T("needsNet"), 28, C.soft, TextAnchor.MiddleRight)
  -- Why the last try failed, in the row of the kind tag (hidden meanwhile).
  card.failed = UI.Text(UI.Rect("Failed", rt, { 0, 1 }, { 236, -84 }, { 384, 50 }), "", 24, C.fail, TextAnchor.MiddleLeft)

  local bar = UI.Rect("Progress", rt, { 1, 0 }, { -28, 44 }, { 356, 40 })
  UI.Panel(bar, C.barBack, 20)
  local fill = UI.Rect("Fill", bar, { 0, 0.5 }, { 0, 0 }, { 40, 40 })
  UI.Panel(fill, C.bar, 20)
  local percent = UI.Text(UI.Fill("Percent", bar), HomeMain.T("waiting"), 24, C.ink)
  card.bar, card.fill, card.percent = bar, fill, percent
  return card
end

-- Shows the controls of an item's current state; offline, those that need the server give way to a note.
function HomeMain.Refresh(name)
  local card = HomeMain.cards and HomeMain.cards[name]
  if card == nil or IsNull(card.rt) then return end
  local state = HomeMain.StateOf(card.app)
  local online = not HomeNet.offline
  card.state = state
  UI.Show(card.play, state == "installed" or state == "update")
  UI.Show(card.delete, state == "installed")
  UI.Show(card.update, state == "update" and online)
  UI.Show(card.download, state == "downloadable" and online)
  UI.Show(card.retry, state == "failed" and online)
  card.needsNet.SceneObject:SetActive(not online and (state == "downloadable" or state == "failed"))
  local failure = (state == "failed" or state == "update") and HomeMain.failures[name] or nil
  card.failed.Value = failure ~= nil and HomeNet.FailText(failure, HomeMain.spaceMB and HomeMain.spaceMB[name]) or ""
  card.failed.SceneObject:SetActive(failure ~= nil)
  card.kind.SceneObject:SetActive(failure == nil)
  card.bar.SceneObject:SetActive(state == "downloading")
  card.delete.label.Value = HomeMain.T("delete")
  card.confirmDelete = false
  if state == "downloading" then HomeMain.SetProgress(card, HomeMain.progress or 0) end
end

function HomeMain.SetProgress(card, p)
  p = math.max(0, math.min(1, p or 0))
  local width = 356
  card.fill.SizeDelta = Vector2.New(math.max(40, width * p), 40)
  card.percent.Value = p > 0 and (tostring(math.floor(p * 100 + 0.5)) .. "%") or HomeMain.T("waiting")
end

function HomeMain.Find(name)
  for _, app in ipairs(HomeMain.catalogue or {}) do
    if app.name == name then return app end
  end
  return nil
end

-- Marks an item as in flight (the bar shows) and clears its last failure.
local function begin(name)
  local previous = HomeMain.downloading
  HomeMain.downloading = name
  HomeMain.progress = 0
  HomeMain.failures[name] = nil
  if previous ~= nil and previous ~= name then HomeMain.Refresh(previous) end
  HomeMain.Refresh(name)
end

function HomeMain.Download(name)
  local app = HomeMain.Find(name)
  if app == nil then return end
  begin(name)
  LuaFramework.Util.Log("HomeMain: downloading " .. name)
  controller():DownloadSonApp(name, tonumber(app.version) or -1)
end

-- Brings an installed item up to the catalogue's version in place; it stays playable if that fails.
function HomeMain.Update(name)
  local app = HomeMain.Find(name)
  if app == nil then return end
  begin(name)
  LuaFramework.Util.Log("HomeMain: updating " .. name .. " to version " .. tostring(app.version))
  controller():UpdateGame(name, tonumber(app.version) or -1)
end

function HomeMain.OnProgress(p)
  HomeMain.progress = p
  local card = HomeMain.downloading and HomeMain.cards and HomeMain.cards[HomeMain.downloading]
  if card ~= nil and not IsNull(card.rt) then HomeMain.SetProgress(card, p) end
end

function HomeMain.OnComplete(name)
  if name ~= HomeMain.downloading then return end
  HomeMain.downloading = nil
  if controller():IsAppIsInstalled(name) then
    LuaFramework.Util.Log("HomeMain: " .. name .. " ready")
  else
    HomeMain.failures[name] = "unknown"
  end
  HomeMain.Refresh(name)
  local card = HomeMain.cards and HomeMain.cards[name]
  if card ~= nil and card.state == "installed" then UI.Pop(card.play.rt) end
end

-- A failure says why: asking the server now tells "no network" from "server trouble".
function HomeMain.OnFail(name)
  local which = HomeMain.downloading or name
  HomeMain.downloading = nil
  -- Too little space is known at once: the controller says how much to free.
  local short = controller().SpaceShortfallMB
  if short > 0 then
    HomeMain.spaceMB = HomeMain.spaceMB or {}
    HomeMain.spaceMB[which] = short
    HomeMain.ShowFailure(which, "space")
    return
  end
  HomeMain.ShowFailure(which, nil)
  local go = HomeMain.gameObject
  HomeNet.Check(function(answer)
    if IsNull(go) or HomeMain.downloading == which then return end
    HomeMain.ShowFailure(which, answer == "" and "server" or answer)
    if answer == "network" and not HomeNet.offline then HomeNet.Watch(go, HomeMain.OnOfflineChanged) end
  end)
end

-- Shows an item's failure with a reason of HomeNet.failTexts (nil while it is not known yet).
function HomeMain.ShowFailure(name, reason)
  LuaFramework.Util.Log("HomeMain: " .. name .. " failed" .. (reason and (": " .. reason) or ""))
  HomeMain.failures[name] = reason or "unknown"
  HomeMain.Refresh(name)
end

-- Deletes after a second tap within three seconds, so a stray tap loses nothing.
function HomeMain.Delete(name)
  local card = HomeMain.cards and HomeMain.cards[name]
  if card == nil then return end
  if not card.confirmDelete then
    card.confirmDelete = true
    card.delete.label.Value = HomeMain.T("sure")
    Tweens.StopAll(card.delete.rt)
    Tweens.Delay(card.delete.rt, 3, function()
      if not IsNull(card.rt) and card.confirmDelete then
        card.confirmDelete = false
        card.delete.label.Value = HomeMain.T("delete")
      end
    end)
    return
  end
  LuaFramework.Util.Log("HomeMain: deleting " .. name)
  HomeMain.failures[name] = nil
  controller():DeleteApp(name)
  HomeMain.Refresh(name)
end

function HomeMain.SwitchLanguage()
  gIsChinese = not gIsChinese
  local value = gIsChinese and HomeMain.store.chinese or HomeMain.store.english
  local ok, err = pcall(function() store():SetValue(HomeMain.store.table, HomeMain.store.key, value) end)
  if not ok then LuaFramework.Util.LogWarning("HomeMain: the language could not be stored: " .. tostring(err)) end
  HomeMain.Build()
end

-- Opens an installed sub-app through the loading page, which leaves the home screen and opens the
-- sub-app's entry module in a fresh Lua state.
function HomeMain.Play(name)
  local app = HomeMain.Find(name)
  if app == nil or not controller():IsAppIsInstalled(name) then return end
  LuaFramework.Util.Log("HomeMain: opening " .. name)
  require("Comm/LoadingPage").Open(name)
end

-- Back to the home screen through the loading page.
function HomeMain.GoHome()
  require("Comm/LoadingPage").GoHome()
end

return HomeMain
