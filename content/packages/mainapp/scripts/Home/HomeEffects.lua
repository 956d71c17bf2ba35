-- The home screen's living details: Pip the chick (a skeletal armature), beside the cards or
-- under them, who hops when tapped and waves now and then; sparkles twinkling in the sky; a strip of news that
-- scrolls through a clipped window (texts from a CSV file); and the catalogue's covers, loaded
-- from one atlas through dynamic assets.
HomeEffects = HomeEffects or {}

local UI = require("Home/HomeUI")
local Effects = require("Comm/Effects")

HomeEffects.iconAtlas = "mainappraw/icons.xml"
HomeEffects.tickerFile = "mainappraw/ticker.csv"
HomeEffects.skeleton = "pip"
HomeEffects.tickerSpeed = 70

-- Gives every card's cover image a dynamic asset on the icon atlas and loads them as one group:
-- each shows its item's frame, or the default one when the atlas has none for it.
function HomeEffects.LoadIcons(images)
  local assets = {}
  for name, image in pairs(images) do
    local d = image.SceneObject:AddComponent(typeof(DynamicAsset))
    d.cacheAsset = true
    d._url = HomeEffects.iconAtlas
    d.frameName = "icon_" .. name
    d.onInited:Add(function()
      if not IsNull(image) and (image.Sprite == nil or image.Sprite.Name ~= "icon_" .. name) then d.frameName = "icon_default" end
    end)
    assets[#assets + 1] = d
  end
  if #assets > 0 then DynamicAsset.Init(assets, nil, nil) end
end

HomeEffects.pipSize = { 190, 250 }

-- Whether the screen is wide enough for Pip beside the cards, at its bottom left: the canvas is
-- as wide as the portrait reference on tall screens and wider on wide ones (HomeUI.Canvas).
function HomeEffects.RoomBeside()
  local ref = UI.reference
  local w, h = math.max(1, Screen.Width), math.max(1, Screen.Height)
  local width = h / w > ref.y / ref.x and ref.x or ref.y * w / h
  return (width - 640) / 2 >= 150 + HomeEffects.pipSize[1] / 2 + 20
end

-- Pip never stands on a card or a button: on the hill at the screen's bottom left, beside the
-- cards, where the screen is wide enough; else under the list's last item, scrolling with it.
function HomeEffects.Mascot(canvas, list, top)
  local bundle = UI.assets.bundle
  if bundle == nil then return nil end
  local factory = SkeletonFactory.Current
  if factory:GetData(HomeEffects.skeleton) == nil then factory:LoadData(bundle, HomeEffects.skeleton) end
  local arm = factory:BuildArmature(HomeEffects.skeleton, bundle)
  if arm == nil then return nil end
  local rt
  local beside = HomeEffects.RoomBeside()
  if beside then
    rt = UI.Rect("Pip", canvas, { 0, 0 }, { 150, 120 }, HomeEffects.pipSize, { 0.5, 0 })
  else
    rt = UI.Rect("Pip", list, { 0.5, 1 }, { 0, top - HomeEffects.pipSize[2] }, HomeEffects.pipSize, { 0.5, 0 })
  end
  local display = rt.SceneObject:AddComponent(typeof(UIArmatureDisplay))
  display.Armature = arm
  display.RaycastTarget = true
  local button = rt.SceneObject:AddComponent(typeof(Button))
  button.TargetGraphic = display
  button.OnClick:AddListener(function() arm:Play("hop", 1, 0.1) end)
  local loops = 0
  arm.OnLoopComplete = function(name)
    loops = loops + 1
    if loops % 3 == 0 then arm:Play("wave", 1, 0.25) end
  end
  arm.OnComplete = function() arm:Play("idle", 0, 0.25) end
  arm:Play("idle")
  return { rt = rt, armature = arm, display = display, inList = not beside }
end

-- The rows of the news file: { en, zh } per row.
function HomeEffects.ReadTicker()
  local text = UI.ReadText(HomeEffects.tickerFile)
  local rows = text ~= nil and CSV.Decode(text) or nil
  local items = {}
  if rows == nil then return items end
  for _, row in ipairs(rows:ToTable()) do
    local fields = row:ToTable()
    if fields[1] ~= nil and fields[1] ~= "" then items[#items + 1] = { en = fields[1], zh = fields[2] or fields[1] } end
  end
  return items
end

-- The news strip: a rounded band whose texts move right to left through a window clipped by a UI mask.
function HomeEffects.Ticker(comm, parent, top)
  local items = HomeEffects.ReadTicker()
  local clip = Effects.Material(comm, "ui_clip")
  if #items == 0 or clip == nil then return 0 end
  local strip = UI.Rect("Ticker", parent, { 0.5, 1 }, { 0, top }, { 640, 84 }, { 0.5, 1 })
  UI.Panel(strip, Color.New(1, 1, 1, 0.7), 42)
  local window = UI.Rect("Window", strip, { 0.5, 0.5 }, { 0, 0 }, { 560, 84 })
  local mask = window.SceneObject:AddComponent(typeof(UIMask))
  mask.maskSize = Rect.New(-280, -42, 560, 84)
  mask.maskMaterials = { clip }
  local line = UI.Rect("Line", window, { 0, 0.5 }, { 280, 0 }, { 10, 84 }, { 0, 0.5 })
  local x = 0
  for i, item in ipairs(items) do
    local label = UI.Rect("News" .. i, line, { 0, 0.5 }, { x, 0 }, { 900, 84 }, { 0, 0.5 })
    local t = UI.Text(label, gIsChinese and item.zh or item.en, 30, UI.colors.soft, TextAnchor.MiddleLeft)
    t.Material = clip
    local width = math.max(200, t.PreferredWidth)
    label.SizeDelta = Vector2.New(width, 84)
    x = x + width + 90
  end
  HomeEffects.ticker = { line = line, length = x, offset = 0 }
  return 84 + 30
end

function HomeEffects.OnUpdate()
  local t = HomeEffects.ticker
  if t == nil then return end
  if IsNull(t.line) then
    HomeEffects.ticker = nil
    return
  end
  -- From the window's right edge to past its left one, then again.
  t.offset = (t.offset + HomeEffects.tickerSpeed * Time.DeltaTime) % (t.length + 560)
  t.line.AnchoredPosition = Vector2.New(280 - t.offset, 0)
end

-- Adds the details to a freshly built home screen; top is where the news strip goes in the list.
-- Returns the height the strip (and Pip, when he stands in the list) adds to the list.
function HomeEffects.Decorate(canvas, list, top)
  UpdateBeat:Remove(HomeEffects.OnUpdate)
  UpdateBeat:Add(HomeEffects.OnUpdate)
  HomeEffects.ticker = nil
  HomeEffects.sparkles = nil
  local added = 0
  Effects.Comm(function(comm)
    if IsNull(canvas) or comm == nil then return end
    -- In the sky, behind the list and the header (in front of the band over a scrolled list: HomeMain.ShowBand).
    local sparkles = Effects.Sparkles(comm, canvas, { 0.5, 1 }, { 40, -170 }, 620, 200, 24)
    if sparkles ~= nil then sparkles.RectTransform:SetSiblingIndex(list:GetSiblingIndex()) end
    HomeEffects.sparkles = sparkles
    added = HomeEffects.Ticker(comm, list, top)
  end)
  HomeEffects.pip = HomeEffects.Mascot(canvas, list, top - added)
  if HomeEffects.pip ~= nil and HomeEffects.pip.inList then added = added + HomeEffects.pipSize[2] end
  return added
end

return HomeEffects
