-- "Colour Fun", the colouring book the home screen opens: line-art pictures coloured with a palette,
-- two brush sizes, an eraser and a rainbow pen; a page that scratches a cover off a picture; a toy
-- painted in 3D. A bar shows how much of a picture is coloured; a finished picture is celebrated
-- and can be saved to the album. The pages are listed in colouringraw/book.json; Colouring/Pages.lua
-- builds them on the painting components.
Colouring = Colouring or {}

local Pages = require("Colouring/Pages")

Colouring.bundle = "colouring/colouring_book.vorn3d"
Colouring.bookFile = "colouringraw/book.json"
Colouring.albumFolder = "ColourFun"
-- A picture counts as finished when this share of its points is covered.
Colouring.finishedAt = 0.9
-- Pictures are centred this far above the middle of the screen (world units: 100 reference pixels).
Colouring.pictureY = 0.9

Colouring.palette = { "#ff5a5fff", "#ff9f43ff", "#ffd93dff", "#6bcb77ff", "#4d96ffff", "#9b5de5ff", "#f78fb3ff", "#8d5524ff" }
Colouring.rainbowColours = { "#ff5a5fff", "#ff9f43ff", "#ffd93dff", "#6bcb77ff", "#4d96ffff", "#9b5de5ff" }
Colouring.brushScales = { small = 0.5, big = 1.1 }

local texts = {
  en = {
    home = "Home", small = "Small", big = "Big", eraser = "Eraser", rainbow = "Rainbow", clear = "Clear",
    save = "Save", done = "Well done!", saved = "Saved to your album!", failed = "Could not save the picture",
    turnLeft = "< Turn", turnRight = "Turn >",
  },
  zh = {
    home = "首页", small = "细笔", big = "粗笔", eraser = "橡皮", rainbow = "彩虹笔", clear = "重来",
    save = "保存", done = "太棒了！", saved = "已保存到相册！", failed = "图片保存失败",
    turnLeft = "< 转动", turnRight = "转动 >",
  },
}

function Colouring.T(key)
  return (gIsChinese and texts.zh or texts.en)[key] or key
end

local function title(entry)
  if entry == nil then return "" end
  if gIsChinese and type(entry.titleZh) == "string" then return entry.titleZh end
  return tostring(entry.title or "")
end

-- Reads the book: { title, titleZh, pages = { { kind, picture, cover, skin, title, titleZh } } }.
function Colouring.ReadBook()
  local text, err = require("Home/HomeUI").ReadText(Colouring.bookFile)
  if text == nil then return nil, err end
  local book, decodeError = require("cjson.safe").decode(text)
  if type(book) ~= "table" or type(book.pages) ~= "table" or #book.pages == 0 then
    return nil, "the book is not valid: " .. tostring(decodeError)
  end
  return book
end

-- The world camera the pictures and the toy are drawn by; the page's UI is drawn over it.
local function makeCamera()
  local go = SceneObject.New("ColouringCamera")
  local camera = go:AddComponent(typeof(Camera))
  camera.Depth = 10
  camera.ClearFlags = CameraClearFlags.SolidColor
  camera.BackgroundColor = require("Home/HomeUI").Hex("#fff4e0ff")
  return camera
end

-- Orthographic for pictures (100 reference pixels a unit, the reference width always in view), or
-- the toy's perspective.
function Colouring.FrameCamera(camera, perspective)
  local UI = require("Home/HomeUI")
  local ref = UI.reference
  local aspect = Screen.Width / math.max(1, Screen.Height)
  camera.Orthographic = not perspective
  camera.OrthographicSize = math.max(ref.y / 200, ref.x / 200 / aspect)
  camera.FieldOfView = 45
  camera.Transform.Position = perspective and Vector3.New(0, Colouring.pictureY, -9) or Vector3.New(0, 0, -10)
end

-- Opens the book on its first page. options.home leaves it.
function Colouring.Open(options)
  options = options or {}
  local UI = require("Home/HomeUI")
  local book, err = Colouring.ReadBook()
  if book == nil then
    LuaFramework.Util.LogWarning("Colouring: the book cannot be read: " .. tostring(err))
    if options.home then options.home() end
    return
  end
  local view = { book = book, index = 1, home = options.home, pen = { colour = UI.Hex(Colouring.palette[1]), size = "small" } }
  Colouring.view = view
  view.camera = makeCamera()
  Colouring.FrameCamera(view.camera, false)
  Colouring.BuildUI(view)
  UpdateBeat:Add(Colouring.OnUpdate)
  LuaFramework.AssetBundleManager.Instance:LoadAsset(Colouring.bundle, function(b)
    view.ctx = Colouring.Context(view, b)
    if view.ctx == nil then
      if view.home then view.home() end
      return
    end
    Colouring.ShowPage(1)
  end, function()
    LuaFramework.Util.LogWarning("Colouring: the pictures cannot be loaded")
    if view.home then view.home() end
  end)
  local plugin = PluginManager.Instance
  plugin.OnImageSaveSuccessed:Add(Colouring.OnSaved)
  plugin.OnImageSaveFailed:Add(Colouring.OnSaveFailed)
  return view
end

-- What the pages share: the bundle, shaders, brush, camera and pen settings.
function Colouring.Context(view, bundle)
  local UI = require("Home/HomeUI")
  local shaders = {}
  for _, name in ipairs({ "paint", "masked", "scribble", "toy" }) do
    shaders[name] = bundle:LoadAsset(name, typeof(Shader))
    if shaders[name] == nil then
      LuaFramework.Util.LogWarning("Colouring: no shader " .. name)
      return nil
    end
  end
  local rainbow = {}
  for i, hex in ipairs(Colouring.rainbowColours) do rainbow[i] = UI.Hex(hex) end
  return {
    bundle = bundle,
    shaders = shaders,
    brush = bundle:LoadAsset("brush", typeof(Texture2D)),
    jingle = bundle:LoadAsset("celebrate", typeof(AudioClip)),
    camera = view.camera,
    centre = Vector3.New(0, Colouring.pictureY, 0),
    rainbow = rainbow,
    brushScales = Colouring.brushScales,
  }
end

-- ---- the screen around the picture ----

function Colouring.BuildUI(view)
  local UI = require("Home/HomeUI")
  local C = UI.colors
  local T = Colouring.T
  local canvas = UI.Canvas("ColouringCanvas", 10)
  view.canvas = canvas
  local top = UI.Rect("TopBand", canvas, { 0.5, 1 }, { 0, 0 }, { 720, 170 }, { 0.5, 1 })
  UI.Image(top, nil, UI.Hex("#5b4a9eff"))
  UI.Button("Home", canvas, { 0, 1 }, { 24, -44 }, { 140, 84 }, C.retry, T("home"), 32, function() Colouring.Leave() end)
  view.title = UI.Text(UI.Rect("Title", canvas, { 0.5, 1 }, { -10, -48 }, { 300, 76 }, { 0.5, 1 }), "", 38, C.white)
  view.number = UI.Text(UI.Rect("Number", canvas, { 0.5, 1 }, { 0, -118 }, { 200, 40 }, { 0.5, 1 }), "", 26, UI.Hex("#e6defaff"))
  view.prev = UI.Button("Prev", canvas, { 1, 1 }, { -150, -44 }, { 96, 84 }, C.lang, "<", 44, function() Colouring.ShowPage(view.index - 1) end)
  view.next = UI.Button("Next", canvas, { 1, 1 }, { -30, -44 }, { 96, 84 }, C.play, ">", 44, function() Colouring.ShowPage(view.index + 1) end)

  -- Everything below hangs from the middle of the screen, as the picture does.
  local bar = UI.Rect("Progress", canvas, { 0.5, 0.5 }, { 0, 100 * Colouring.pictureY + 365 }, { 560, 34 })
  UI.Panel(bar, C.barBack, 17)
  local fill = UI.Rect("Fill", bar, { 0, 0.5 }, { 0, 0 }, { 34, 34 }, { 0, 0.5 })
  UI.Panel(fill, C.bar, 17)
  view.bar, view.fill = bar, fill
  view.star = UI.Image(UI.Rect("Star", bar, { 1, 0.5 }, { 26, 0 }, { 56, 56 }), UI.Sprite("star"), C.white)

  local y = 100 * Colouring.pictureY - 320
  view.swatches = {}
  for i, hex in ipairs(Colouring.palette) do
    local colour = UI.Hex(hex)
    local x = (i - 4.5) * 84
    local b = UI.Button("Colour" .. i, canvas, { 0.5, 0.5 }, { x, y - 70 }, { 72, 72 }, colour, "", 10, function()
      Colouring.SetPen({ colour = colour, rainbow = false, eraser = false })
    end)
    view.swatches[i] = b
  end
  local tools = { { "small", C.download }, { "big", C.download }, { "eraser", C.delete }, { "rainbow", C.lang } }
  view.tools = {}
  for i, tool in ipairs(tools) do
    local name = tool[1]
    view.tools[name] = UI.Button("Tool_" .. name, canvas, { 0.5, 0.5 }, { (i - 2.5) * 168, y - 175 }, { 156, 84 }, tool[2], T(name), 30, function()
      if name == "small" or name == "big" then
        Colouring.SetPen({ size = name })
      elseif name == "eraser" then
        Colouring.SetPen({ eraser = true, rainbow = false })
      else
        Colouring.SetPen({ rainbow = true, eraser = false })
      end
    end)
  end
  view.clear = UI.Button("Clear", canvas, { 0.5, 0.5 }, { -200, y - 280 }, { 200, 84 }, C.retry, T("clear"), 32, function() Colouring.ClearPage() end)
  view.save = UI.Button("Save", canvas, { 0.5, 0.5 }, { 200, y - 280 }, { 200, 84 }, C.play, T("save"), 32, function() Colouring.Save() end)
  -- The toy's turn buttons sit in the picture's lower corners, beside the toy.
  view.turnLeft = UI.Button("TurnLeft", canvas, { 0.5, 0.5 }, { -272, y + 40 }, { 150, 76 }, C.lang, T("turnLeft"), 28, function() Colouring.Turn(-1) end)
  view.turnRight = UI.Button("TurnRight", canvas, { 0.5, 0.5 }, { 272, y + 40 }, { 150, 76 }, C.lang, T("turnRight"), 28, function() Colouring.Turn(1) end)
  view.badge = UI.Rect("WellDone", canvas, { 0.5, 0.5 }, { 0, 100 * Colouring.pictureY }, { 420, 130 })
  UI.Panel(view.badge, UI.Hex("#ffffffee"), 40)
  UI.Text(UI.Fill("Label", view.badge), T("done"), 56, UI.Hex("#5b4a9eff"))
  view.badge.SceneObject:SetActive(false)
end

-- Shows the tools the current page uses and which pen is chosen.
function Colouring.RefreshTools()
  local view = Colouring.view
  local UI = require("Home/HomeUI")
  local kind = view.entry and view.entry.kind or "colour"
  for _, b in ipairs(view.swatches) do UI.Show(b, kind ~= "scratch") end
  UI.Show(view.tools.eraser, kind ~= "scratch")
  UI.Show(view.tools.rainbow, kind ~= "scratch")
  UI.Show(view.turnLeft, kind == "toy")
  UI.Show(view.turnRight, kind == "toy")
  view.bar.SceneObject:SetActive(kind ~= "toy")
  UI.Show(view.save, kind == "toy" or view.finished == true)
  local pen = view.pen
  for name, b in pairs(view.tools) do
    local chosen = (name == pen.size) or (name == "eraser" and pen.eraser) or (name == "rainbow" and pen.rainbow)
    b.image.Alpha = chosen and 1 or 0.55
  end
  for i, b in ipairs(view.swatches) do
    local chosen = not pen.eraser and not pen.rainbow and pen.colour == UI.Hex(Colouring.palette[i])
    b.rt.LocalScale = chosen and Vector3.New(1.18, 1.18, 1) or Vector3.one
  end
  view.prev.button.Interactable = view.index > 1
  view.next.button.Interactable = view.index < #view.book.pages
end

-- Changes part of the pen and hands the whole pen to the page.
function Colouring.SetPen(change)
  local view = Colouring.view
  for k, v in pairs(change) do view.pen[k] = v end
  if view.page ~= nil then view.page:SetPen(view.pen) end
  Colouring.RefreshTools()
end

-- Shows the page at index (clamped), building it anew.
function Colouring.ShowPage(index)
  local view = Colouring.view
  if view == nil or view.ctx == nil then return end
  index = math.max(1, math.min(#view.book.pages, index))
  if view.page ~= nil then
    view.page:Destroy()
    view.page = nil
  end
  view.index = index
  view.entry = view.book.pages[index]
  view.finished = false
  view.badge.SceneObject:SetActive(false)
  local build = ({ colour = Pages.Colour, scratch = Pages.Scratch, toy = Pages.Toy })[view.entry.kind]
  Colouring.FrameCamera(view.camera, view.entry.kind == "toy")
  local page, err = nil, "unknown kind " .. tostring(view.entry.kind)
  if build ~= nil then page, err = build(view.ctx, view.entry) end
  if page == nil then
    LuaFramework.Util.LogWarning("Colouring: page " .. index .. " cannot be shown: " .. tostring(err))
  else
    view.page = page
    page:SetPen(view.pen)
  end
  view.title.Value = title(view.entry)
  view.number.Value = tostring(index) .. " / " .. tostring(#view.book.pages)
  Colouring.SetProgress(0)
  Colouring.RefreshTools()
  LuaFramework.Util.Log("Colouring: page " .. index .. " (" .. tostring(view.entry.kind) .. " " .. tostring(view.entry.picture or view.entry.skin) .. ")")
end

function Colouring.ClearPage()
  local view = Colouring.view
  if view.page == nil then return end
  view.page:Clear()
  view.finished = false
  view.badge.SceneObject:SetActive(false)
  Colouring.SetProgress(0)
  Colouring.RefreshTools()
end

function Colouring.Turn(direction)
  local page = Colouring.view.page
  if page ~= nil and page.Turn ~= nil then page:Turn(direction) end
end

function Colouring.SetProgress(p)
  local view = Colouring.view
  p = math.max(0, math.min(1, p or 0))
  view.fill.SizeDelta = Vector2.New(math.max(34, 560 * p), 34)
end

-- ---- painting: the pointer drives the page ----

function Colouring.OnUpdate()
  local view = Colouring.view
  if view == nil or view.page == nil or IsNull(view.canvas) then return end
  local page = view.page
  if Input.GetMouseButton(0) then
    local pos = Input.MousePosition
    if not view.pressing then
      view.pressing = true
      view.drawing = page:Hits(pos)
      if view.drawing then page:Press(pos) end
    elseif view.drawing then
      page:Move(pos)
    end
    if view.drawing then Colouring.CheckProgress() end
  elseif view.pressing then
    view.pressing = false
    if view.drawing then
      view.drawing = false
      page:Release()
      Colouring.CheckProgress()
    end
  end
end

function Colouring.CheckProgress()
  local view = Colouring.view
  local p = view.page:Progress()
  if p == nil then return end
  Colouring.SetProgress(p)
  if not view.finished and p >= Colouring.finishedAt then
    view.finished = true
    view.page:Finish()
    Colouring.SetProgress(1)
    LuaFramework.Util.Log("Colouring: " .. tostring(view.entry.picture) .. " finished")
    Colouring.Celebrate()
    Colouring.RefreshTools()
  end
end

-- A jingle, a "well done" badge and, where the host has them, confetti.
function Colouring.Celebrate()
  local view = Colouring.view
  local UI = require("Home/HomeUI")
  if view.ctx.jingle ~= nil then AudioManager.Instance:PlaySoundEffect(view.ctx.jingle, 1, 0) end
  view.badge.SceneObject:SetActive(true)
  UI.Pop(view.badge)
  Tweens.Delay(view.badge, 2.2, function()
    if not IsNull(view.badge) then view.badge.SceneObject:SetActive(false) end
  end)
  local ok, Effects = pcall(require, "Comm/Effects")
  if ok and type(Effects) == "table" and Effects.Celebrate ~= nil then
    -- Made at the end of the frame: a burst made while scripts update would try to play before its
    -- emitter exists (the emitter is made when its component starts, in the next update).
    StartTask(function()
      WaitEndOfFrame()
      Effects.Comm(function(comm)
        if comm ~= nil and not IsNull(view.canvas) then
          Effects.Celebrate(comm, view.canvas, { 0.5, 0.5 }, { 0, 100 * Colouring.pictureY })
        end
      end)
    end)
  end
end

-- ---- the album ----

function Colouring.Save()
  local view = Colouring.view
  if view.page == nil then return end
  local png = view.page:Capture()
  local path = PluginManager.Instance.sharePlugin:SaveImage(Colouring.albumFolder, png, #png)
  LuaFramework.Util.Log("Colouring: saving " .. tostring(view.entry.picture or view.entry.skin) .. " (" .. #png .. " bytes) to " .. tostring(path))
end

function Colouring.OnSaved()
  PluginManager.Instance.internalSDk:makeToast(Colouring.T("saved"))
end

function Colouring.OnSaveFailed()
  PluginManager.Instance.internalSDk:makeToast(Colouring.T("failed"))
end

-- ---- leaving ----

function Colouring.Leave()
  local view = Colouring.view
  if view ~= nil then
    local plugin = PluginManager.Instance
    plugin.OnImageSaveSuccessed:Remove(Colouring.OnSaved)
    plugin.OnImageSaveFailed:Remove(Colouring.OnSaveFailed)
    UpdateBeat:Remove(Colouring.OnUpdate)
    if view.home then view.home() end
  end
end

-- The back key goes home like the Home button.
function Colouring.Back()
  Colouring.Leave()
  return true
end

return Colouring
