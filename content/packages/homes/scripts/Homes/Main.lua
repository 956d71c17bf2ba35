-- "Animal Homes": a drag-and-drop game. The animals on the meadow are sprites dragged by SpriteDrag
-- (they hover-highlight a home by event and are dropped by message to the home's Lua component);
-- the little ones in the basket are UI images dragged by UGUIDrag. A right home takes the animal in,
-- a wrong one sends it back with a tween, each with a sound. Homes wiggle when tapped (SpriteTouch),
-- the sun spins, a tap on nothing makes a sparkle (SpriteLayerInputManager), and the layout holds on
-- any screen through the camera setting and anchors. The round's animals come from homesraw/round.json.
Homes = Homes or {}

local UI = require("Home/HomeUI")
local C = UI.colors

Homes.artBundle = "homes/homes_art.vorn3d"
Homes.soundBundle = "homes/homes_sounds.vorn3d"
Homes.roundFile = "homesraw/round.json"
Homes.homeLayer = 8
Homes.animalLayer = 9
Homes.tapLayer = 10
Homes.design = { width = 720, height = 1280, size = 6.4 }
-- Where animals sit inside a home, from its centre.
Homes.slots = { { -0.5, -0.15 }, { 0.5, -0.15 }, { 0, 0.35 } }

local texts = {
  en = { home = "Home", again = "Again", done = "Everyone is home!", hint = "Take each animal to its home" },
  zh = { home = "首页", again = "再玩", done = "大家都回家啦！", hint = "把小动物送回家" },
}

local function T(key) return (gIsChinese and texts.zh or texts.en)[key] or key end

local function mask(layer) return 2 ^ layer end

-- Opens the game over the current scene; options.home leaves it.
function Homes.Open(options)
  options = options or {}
  Homes.home = options.home
  local text, err = UI.ReadText(Homes.roundFile)
  local data = text and require("cjson.safe").decode(text)
  if type(data) ~= "table" or type(data.homes) ~= "table" or type(data.animals) ~= "table" then
    LuaFramework.Util.LogWarning("Homes: the round cannot be read: " .. tostring(err or text))
    Homes.Leave()
    return
  end
  Homes.data = data
  Homes.shuffle = false
  local abm = LuaFramework.AssetBundleManager.Instance
  abm:LoadAsset(Homes.artBundle, function(art)
    Homes.art = art
    abm:LoadAsset(Homes.soundBundle, function(sounds)
      Homes.sounds = sounds
      Homes.Build()
    end, function()
      LuaFramework.Util.LogWarning("Homes: the sounds cannot be loaded; playing without them")
      Homes.Build()
    end)
  end, function()
    LuaFramework.Util.LogWarning("Homes: the pictures cannot be loaded")
    Homes.Leave()
  end)
end

function Homes.Leave()
  InputUtil.isOnUI = false
  if Homes.home then Homes.home() end
end

function Homes.Sprite(name)
  return Homes.art and Homes.art:LoadAsset(name, typeof(Sprite))
end

function Homes.Play(name)
  local clip = Homes.sounds and Homes.sounds:LoadAsset(name, typeof(AudioClip))
  if clip ~= nil then AudioManager.Instance:PlaySoundEffect(clip, 1, 0) end
end

-- A sprite object under parent at a local position.
local function SpriteObject(name, parent, sprite, x, y, order)
  local go = SceneObject.New(name)
  if parent ~= nil then go.Transform:SetParent(parent, false) end
  go.Transform.LocalPosition = Vector3.New(x or 0, y or 0, 0)
  local sr = go:AddComponent(typeof(SpriteRenderer))
  sr.Sprite = Homes.Sprite(sprite)
  sr.SortingOrder = order or 0
  return go, sr
end

-- An object pinned to a point of the screen (set before it wakes, as a scene would).
local function Anchored(name, position)
  local go = SceneObject.New(name)
  go:SetActive(false)
  go.Transform:SetParent(Homes.root.Transform, false)
  go:AddComponent(typeof(Native2dAnchor)).position = position
  go:SetActive(true)
  return go
end

-- The camera fits the design width on tall screens and the design height on wide ones.
function Homes.MakeCamera()
  local go = SceneObject.New("HomesCamera")
  go:SetActive(false)
  go.Tag = "MainCamera"
  go.Transform:SetParent(Homes.root.Transform, false)
  go.Transform.Position = Vector3.New(0, 0, -10)
  local cam = go:AddComponent(typeof(Camera))
  cam.Orthographic = true
  cam.OrthographicSize = Homes.design.size
  cam.Depth = 5
  cam.BackgroundColor = UI.Hex("#bfe6faff")
  local setting = go:AddComponent(typeof(Native2dCamera2DSetting))
  setting.designWidth = Homes.design.width
  setting.designHeight = Homes.design.height
  local tall = Screen.Height / math.max(1, Screen.Width) >= Homes.design.height / Homes.design.width
  setting.fixType = tall and Native2dCamera2DSetting.FixType.FixWidth or Native2dCamera2DSetting.FixType.FixHeight
  go:SetActive(true)
  return cam
end

-- A camera-space canvas named "Canvas" (where dragged UI pieces are lifted to); a canvas unit is 0.01
-- world units on every screen, so UI and sprites meet.
function Homes.MakeCanvas(cam)
  local rt = RectTransform.Create("Canvas", Homes.root.Transform)
  local go = rt.SceneObject
  go.Layer = UI.uiLayer
  local canvas = go:AddComponent(typeof(Canvas))
  canvas.RenderMode = RenderMode.ScreenSpaceCamera
  canvas.WorldCamera = cam
  canvas.PlaneDistance = 5
  canvas.SortingOrder = 5
  local scaler = go:AddComponent(typeof(CanvasScaler))
  scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize
  scaler.ReferenceResolution = Vector2.New(Homes.design.width, Homes.design.height)
  local tall = Screen.Height / math.max(1, Screen.Width) > Homes.design.height / Homes.design.width
  scaler.MatchWidthOrHeight = tall and 0 or 1
  go:AddComponent(typeof(GraphicRaycaster))
  return rt, scaler
end

function Homes.Build()
  if Homes.root ~= nil and not IsNull(Homes.root) then EngineObject.Destroy(Homes.root) end
  Homes.root = SceneObject.New("HomesGame")
  local cam = Homes.MakeCamera()
  Homes.camera = cam
  -- Another camera tagged as the main one would take the conversions.
  for _, other in ipairs(Camera.AllCameras:ToTable()) do
    if other ~= cam and other.SceneObject.Tag == "MainCamera" then other.SceneObject.Tag = "Untagged" end
  end
  local canvas, scaler = Homes.MakeCanvas(cam)
  Homes.canvas = canvas
  Homes.BuildScenery()
  Homes.BuildHomes(scaler)
  Homes.BuildUi(canvas)
  Homes.BuildRound(scaler)
  -- A tap on nothing sparkles.
  local touch = Homes.root:AddComponent(typeof(SpriteLayerInputManager))
  touch.OnClickNone:Add(function(e) Homes.Sparkle(e.position) end)
  InputUtil.isOnUI = false
  LuaFramework.Util.Log("Homes: round shown with " .. Homes.total .. " animals")
end

-- Sky over the whole view, hills along the bottom, the sun and a cloud in the top corners.
function Homes.BuildScenery()
  local topRight = Native2dScreenUtil.GetScreenTopRight()
  local bottomLeft = Native2dScreenUtil.GetScreenBottomLeft()
  local w, h = topRight.x - bottomLeft.x, topRight.y - bottomLeft.y
  local sky = SpriteObject("Sky", Homes.root.Transform, "sky", 0, 0, -20)
  -- The sky picture is 0.8 by 6.4 units.
  sky.Transform.LocalScale = Vector3.New(w / 0.8 + 1, h / 6.4 + 0.2, 1)
  local bottom = Anchored("Bottom", Native2dAnchor.Position.BOTTOM)
  local ground = SpriteObject("Ground", bottom.Transform, "ground", 0, 0, -15)
  local stretch = math.max(1, w / 7.2)
  ground.Transform.LocalScale = Vector3.New(stretch, 1, 1)

  local corner = Anchored("TopRight", Native2dAnchor.Position.TOP_RIGHT)
  local sun = SpriteObject("Sun", corner.Transform, "sun", -0.9, -0.9, -10)
  sun.Transform.LocalScale = Vector3.New(0.7, 0.7, 1)
  sun.Layer = Homes.tapLayer
  sun:AddComponent(typeof(CircleCollider2D)).Radius = 0.5
  local tap = sun:AddComponent(typeof(SpriteTouch))
  tap.layerMask = mask(Homes.tapLayer)
  tap.onClick:AddListener(function()
    Homes.Play("pop")
    Tweens.Rotate(sun.Transform, Vector3.New(0, 0, 360), 0.8):SetEase(Ease.OutCubic)
  end)
  local left = Anchored("TopLeft", Native2dAnchor.Position.TOP_LEFT)
  local cloud = SpriteObject("Cloud", left.Transform, "cloud", 1.2, -1.55, -10)
  cloud.Transform.LocalScale = Vector3.New(0.8, 0.8, 1)
  Tweens.MoveLocal(cloud.Transform, Vector3.New(1.5, -1.55, 0), 3):SetEase(Ease.InOutSine)
end

-- The homes hang from the top edge; each takes drops by message through its Lua component.
function Homes.BuildHomes(scaler)
  local top = Anchored("Homes", Native2dAnchor.Position.TOP)
  top:AddComponent(typeof(Native2DLayerScaler)).referenceCanvas = scaler
  Homes.homes = {}
  for _, info in ipairs(Homes.data.homes) do
    local go, sr = SpriteObject("Home_" .. info.name, top.Transform, info.name, info.x, info.y, 0)
    go.Layer = Homes.homeLayer
    go:AddComponent(typeof(BoxCollider2D)).Size = Vector2.New(2.2, 1.8)
    local glow = SpriteObject("Glow", go.Transform, "glow", 0, 0, -1)
    glow:SetActive(false)
    go:SetActive(false)
    go:AddComponent(typeof(LuaFramework.LuaComponent)).luaPath = "Homes/Home"
    go:SetActive(true)
    local home = { info = info, go = go, glow = glow, used = 0 }
    Homes.homes[go.Name] = home
    local tap = go:AddComponent(typeof(SpriteTouch))
    tap.layerMask = mask(Homes.homeLayer)
    tap.onClick:AddListener(function() Homes.Wiggle(go.Transform) end)
  end
end

-- A little shake of a transform (a tapped home, or an animal at the wrong home); quiet asks for no sound.
function Homes.Wiggle(t, quiet)
  if not quiet then Homes.Play("pop") end
  Tweens.StopAll(t)
  t.LocalEulerAngles = Vector3.zero
  Tweens.Rotate(t, Vector3.New(0, 0, 8), 0.1):OnComplete(function()
    Tweens.Rotate(t, Vector3.New(0, 0, -6), 0.15):OnComplete(function()
      Tweens.Rotate(t, Vector3.zero, 0.1)
    end)
  end)
end

-- The top bar (title, home button, a star per animal) and the basket.
function Homes.BuildUi(canvas)
  local data = Homes.data
  local title = gIsChinese and data.titleZh or data.title
  UI.Text(UI.Rect("Title", canvas, { 0.5, 1 }, { 20, -36 }, { 380, 70 }, { 0.5, 1 }), tostring(title or ""), 46, C.ink)
  UI.Text(UI.Rect("Hint", canvas, { 0.5, 1 }, { 20, -100 }, { 380, 40 }, { 0.5, 1 }), T("hint"), 24, C.soft)
  -- The home button hears its click through an event trigger listener.
  local button = UI.Rect("HomeButton", canvas, { 0, 1 }, { 24, -36 }, { 140, 80 })
  UI.Panel(button, C.retry, 40, true)
  UI.Text(UI.Fill("Label", button), T("home"), 32, C.white)
  EventTriggerListener.Get(button.SceneObject).OnClick = function(go, data) Homes.Leave() end
  Homes.starRow = UI.Rect("Stars", canvas, { 0.5, 1 }, { 20, -150 }, { 360, 40 }, { 0.5, 1 })
  local tray = UI.Rect("Tray", canvas, { 0.5, 0 }, { 0, 14 }, { 690, 200 }, { 0.5, 0 })
  UI.Image(tray, Homes.Sprite("tray"), Color.New(1, 1, 1, 0.75))
  Homes.tray = tray
end

-- Puts the animals on the meadow and the little ones in the basket; after the first round in a new order.
function Homes.BuildRound(scaler)
  local data = Homes.data
  Homes.pieces = {}
  Homes.placed = 0
  local animals, tray = data.animals, data.tray or {}
  if Homes.shuffle then
    animals = MathUtil.RandomSort(animals):ToTable()
    tray = MathUtil.RandomSort(tray):ToTable()
  end
  Homes.total = #animals + #tray
  local meadow = Anchored("Meadow", Native2dAnchor.Position.BOTTOM)
  meadow:AddComponent(typeof(Native2DLayerScaler)).referenceCanvas = scaler
  Homes.meadow = meadow
  local step = 1.7
  for i, info in ipairs(animals) do
    Homes.NewAnimal(info, meadow.Transform, (i - (#animals + 1) / 2) * step, 3.3)
  end
  for i, info in ipairs(tray) do
    Homes.NewLittleOne(info, (i - (#tray + 1) / 2) * 190)
  end
  Homes.stars = {}
  for i = 1, Homes.total do
    local rt = UI.Rect("Star" .. i, Homes.starRow, { 0.5, 0.5 }, { (i - (Homes.total + 1) / 2) * 46, 0 }, { 40, 40 })
    Homes.stars[i] = UI.Image(rt, Homes.Sprite("star"), Color.New(1, 1, 1, 0.3))
  end
end

local triggers = { point = "Point", circle = "Circle", range = "Range" }

-- An animal of the meadow: dragged by SpriteDrag, it tells the homes under it by event and drops by message.
function Homes.NewAnimal(info, parent, x, y)
  local go = SpriteObject("Animal_" .. info.name, parent, info.name, x, y, 5)
  go.Layer = Homes.animalLayer
  go:AddComponent(typeof(BoxCollider2D)).Size = Vector2.New(1.2, 1.2)
  local drag = go:AddComponent(typeof(SpriteDrag))
  drag.dragRayCastMask = mask(Homes.animalLayer)
  drag.dropRayCastMask = mask(Homes.homeLayer)
  drag.sendHoverEvent = true
  drag.triggerType = SpriteDrag.TriggerType[triggers[info.trigger] or "Point"]
  drag.triggerRadius = 0.35
  drag.triggerRange = Vector2.New(0.3, 0.3)
  drag.dragChangeScale = 1.15
  drag.dragChangeRotate = 8
  drag.dragOffsetZ = -1
  drag.dragChangeOrder = 10
  drag.backDuring = 0.45
  drag.tweenEase = Ease.OutBack
  local piece = { info = info, go = go, drag = drag }
  Homes.pieces[go.Name] = piece
  drag.OnBeginDragAction:Add(function() Homes.Play("pop") end)
  drag.OnHoverColliderAction:Add(Homes.OnHover)
  drag.OnHoverColliderOutAction:Add(Homes.ClearGlow)
  drag.OnPrevEndDragAction:Add(function() piece.handled = false end)
  drag.OnEndDragAction:Add(Homes.OnAnimalEnd, piece)
  return piece
end

-- While dragging: the home under the trigger glows.
function Homes.OnHover(drag, colliders)
  local over = Homes.homes[colliders[0].SceneObject.Name]
  for _, home in pairs(Homes.homes) do
    if not IsNull(home.glow) then home.glow:SetActive(home == over) end
  end
end

-- The home within radius of a world point glows, the others not.
function Homes.GlowUnder(at, radius)
  local found = Physics2D.OverlapCircle(Vector2.New(at.x, at.y), radius, mask(Homes.homeLayer))
  local over = found and Homes.homes[found.SceneObject.Name]
  for _, home in pairs(Homes.homes) do
    if not IsNull(home.glow) then home.glow:SetActive(home == over) end
  end
end

function Homes.ClearGlow()
  for _, home in pairs(Homes.homes or {}) do
    if not IsNull(home.glow) then home.glow:SetActive(false) end
  end
end

-- A home's component heard "OnDrop" with the dragged animal.
function Homes.DroppedOn(homeObject, animal)
  local home, piece = Homes.homes[homeObject.Name], Homes.pieces[animal.Name]
  if home == nil or piece == nil or piece.handled then return end
  piece.handled = true
  if piece.info.home == home.info.name then
    Homes.Place(piece, home)
  else
    -- Not this one: the animal jumps straight back and shakes its head.
    Homes.Play("oops")
    piece.drag:BackPosition(SpriteDrag.DragBackEffect.Immediately)
    Homes.Wiggle(piece.go.Transform, true)
  end
end

-- Released over no home: back where it came from, by a tween.
function Homes.OnAnimalEnd(piece, drag)
  Homes.ClearGlow()
  if not piece.handled then
    Homes.Play("oops")
    drag:BackPosition(SpriteDrag.DragBackEffect.TweenPosition)
  end
end

-- The next free spot of a home, in world units.
local function Slot(home)
  home.used = home.used + 1
  local s = Homes.slots[math.min(home.used, #Homes.slots)]
  return home.go.Transform.Position + Vector3.New(s[1], s[2], -0.1 * home.used)
end

function Homes.Place(piece, home)
  piece.drag.Enabled = false
  piece.go:GetComponent(typeof(BoxCollider2D)).Enabled = false
  piece.go.Transform:SetParent(home.go.Transform, true)
  piece.go:GetComponent(typeof(SpriteRenderer)).SortingOrder = 3
  Tweens.Move(piece.go.Transform, Slot(home), 0.35):SetEase(Ease.OutBack)
  Tweens.Scale(piece.go.Transform, Vector3.New(0.7, 0.7, 1), 0.35):SetEase(Ease.OutBack)
  Tweens.Rotate(piece.go.Transform, Vector3.zero, 0.2)
  Homes.Welcome(home)
end

-- A home takes an animal in: a bounce, a chime, a star.
function Homes.Welcome(home)
  Homes.Play("yay")
  local t = home.go.Transform
  Tweens.Scale(t, Vector3.New(1.12, 1.12, 1), 0.12):OnComplete(function() Tweens.Scale(t, Vector3.one, 0.2):SetEase(Ease.OutBack) end)
  Homes.placed = Homes.placed + 1
  local star = Homes.stars[Homes.placed]
  if star ~= nil then
    star.Color = Color.white
    UI.Pop(star.RectTransform)
  end
  LuaFramework.Util.Log("Homes: " .. Homes.placed .. " of " .. Homes.total .. " home")
  if Homes.placed >= Homes.total then Tweens.Delay(Homes.canvas, 0.5, Homes.Done) end
end

-- A little one of the basket: a UI image dragged by UGUIDrag onto the homes in the world.
function Homes.NewLittleOne(info, x)
  local rt = UI.Rect("Little_" .. info.name, Homes.tray, { 0.5, 0.5 }, { x, 0 }, { 150, 150 })
  UI.Image(rt, Homes.Sprite(info.name), C.white, true)
  local drag = rt.SceneObject:AddComponent(typeof(UGUIDrag))
  drag.rayCastMask = mask(Homes.homeLayer)
  drag.sendHoverEvent = true
  drag.triggerType = UGUIDrag.TriggerType.Circle
  drag.triggerRadius = 0.35
  drag.dragChangeScale = 1.2
  drag.backDuring = 0.45
  drag.tweenEase = Ease.OutBack
  local piece = { info = info, rt = rt, drag = drag }
  drag.OnBeginDragAction:Add(function() Homes.Play("pop") end)
  -- The picture trails the finger, so the glow follows the picture every frame it moves.
  drag.OnDragTargetMoveAction:Add(function(d) Homes.GlowUnder(d.dragTarget.Position, d.triggerRadius) end)
  drag.OnPrevEndDragAction:Add(function() piece.over = nil end)
  drag.OnDropColliderAction:Add(function(d, colliders) piece.over = Homes.homes[colliders[0].SceneObject.Name] end)
  drag.OnEndDragAction:Add(Homes.OnLittleEnd, piece)
  return piece
end

function Homes.OnLittleEnd(piece, drag)
  Homes.ClearGlow()
  local home = piece.over
  if home ~= nil and home.info.name == piece.info.home then
    -- The picture shrinks away in the basket's place while the animal pops up in its home.
    drag:BackPosition(UGUIDrag.DragBackEffect.ScaleDestroy)
    local go = SpriteObject("Animal_" .. piece.info.name, home.go.Transform, piece.info.name, 0, 0, 3)
    go.Transform.Position = Slot(home)
    go.Transform.LocalScale = Vector3.zero
    Tweens.Scale(go.Transform, Vector3.New(0.7, 0.7, 1), 0.35):SetEase(Ease.OutBack)
    Homes.Welcome(home)
  else
    Homes.Play("oops")
    drag:BackPosition(UGUIDrag.DragBackEffect.TweenPosition)
  end
end

-- A tap on nothing: a star pops up there and fades.
function Homes.Sparkle(at)
  if Homes.root == nil or IsNull(Homes.root) then return end
  local go, sr = SpriteObject("Sparkle", Homes.root.Transform, "star", at.x, at.y, 20)
  go.Transform.LocalScale = Vector3.zero
  Tweens.Scale(go.Transform, Vector3.New(0.8, 0.8, 1), 0.25):SetEase(Ease.OutBack)
  Tweens.Rotate(go.Transform, Vector3.New(0, 0, 90), 0.6)
  Tweens.Fade(sr, 0, 0.4):SetDelay(0.25):OnComplete(function() EngineObject.Destroy(go) end)
end

-- Every animal is home: a fanfare, and a panel over the meadow; the scene takes no input meanwhile.
function Homes.Done()
  if Homes.canvas == nil or IsNull(Homes.canvas) then return end
  Homes.Play("tada")
  InputUtil.isOnUI = true
  local panel = UI.Rect("Done", Homes.canvas, { 0.5, 0 }, { 0, 250 }, { 600, 300 }, { 0.5, 0 })
  UI.Panel(panel, C.card, 44, true)
  UI.Text(UI.Rect("Label", panel, { 0.5, 1 }, { 0, -30 }, { 560, 90 }, { 0.5, 1 }), T("done"), 44, C.ink)
  UI.Button("Again", panel, { 0, 0 }, { 40, 40 }, { 240, 96 }, C.play, T("again"), 38, function()
    Homes.shuffle = true
    Homes.Build()
  end)
  UI.Button("Leave", panel, { 1, 0 }, { -40, 40 }, { 240, 96 }, C.retry, T("home"), 38, Homes.Leave)
  UI.Pop(panel)
  Homes.donePanel = panel
  LuaFramework.Util.Log("Homes: everyone is home")
end

return Homes
