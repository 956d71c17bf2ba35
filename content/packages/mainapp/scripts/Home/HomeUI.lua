-- Small helpers that build screen-space UI from scripts: a canvas scaled from a 720x1280 portrait
-- reference, rounded panels sliced from one white picture, texts and buttons. Used by the home
-- screen and by the sub-apps it opens.
HomeUI = HomeUI or {}

HomeUI.bundle = "mainapp/mainapp_home.vorn3d"
HomeUI.commBundle = "mainapp/mainapp_comm.vorn3d"
HomeUI.reference = Vector2.New(720, 1280)
HomeUI.uiLayer = 5

-- Friendly colours. Every text keeps a contrast of at least 4.5:1 with what it sits on: white
-- labels on the button colours, ink and soft on the light cards, panels and the morning sky.
HomeUI.colors = {}

-- "#rrggbb" or "#rrggbbaa" to a colour.
function HomeUI.Hex(hex)
  local function byte(i) return tonumber(hex:sub(i, i + 1), 16) / 255 end
  local a = #hex >= 9 and byte(8) or 1
  return Color.New(byte(2), byte(4), byte(6), a)
end

local C = HomeUI.colors
C.ink = HomeUI.Hex("#3d2c5eff")
C.soft = HomeUI.Hex("#4a3a6eff")
C.white = HomeUI.Hex("#ffffffff")
C.card = HomeUI.Hex("#fffdf8ff")
C.play = HomeUI.Hex("#1b7a4eff")
C.download = HomeUI.Hex("#1f66c8ff")
C.retry = HomeUI.Hex("#b35300ff")
C.delete = HomeUI.Hex("#c4304aff")
C.barBack = HomeUI.Hex("#e8e1f2ff")
C.bar = HomeUI.Hex("#ffb938ff")
C.lang = HomeUI.Hex("#6b4fc2ff")
C.fail = HomeUI.Hex("#b3263aff")

HomeUI.assets = HomeUI.assets or { sprites = {}, bundle = nil, font = nil }

-- Loads the home bundle and the common bundle's CJK font, then calls done (at once when loaded).
function HomeUI.Load(done)
  local abm = LuaFramework.AssetBundleManager.Instance
  local pending = 2
  local function step()
    pending = pending - 1
    if pending == 0 and done then done() end
  end
  abm:LoadAsset(HomeUI.bundle, function(b)
    HomeUI.assets.bundle = b
    step()
  end, function()
    LuaFramework.Util.Log("HomeUI: the home bundle could not be loaded")
    step()
  end)
  abm:LoadAsset(HomeUI.commBundle, function(b)
    HomeUI.assets.font = HomeUI.WithLatin(b:LoadAsset("zh", typeof(Font)))
    step()
  end, function()
    LuaFramework.Util.Log("HomeUI: the common bundle could not be loaded")
    step()
  end)
end

-- The CJK font lacks Latin letters and digits: it falls back to the engine's default for them (once).
function HomeUI.WithLatin(font)
  if font == nil then return nil end
  local default = Font.Default
  local fallbacks = font.Fallbacks
  for i = 0, #fallbacks - 1 do
    if fallbacks[i] == default then return font end
  end
  local ok, err = pcall(function() font:AddFallback(default) end)
  if not ok then LuaFramework.Util.LogWarning("HomeUI: no fallback for the CJK font: " .. tostring(err)) end
  return font
end

-- The font for the current language: the CJK font for Chinese, else the engine's default.
function HomeUI.Font()
  if gIsChinese and HomeUI.assets.font ~= nil then return HomeUI.assets.font end
  return Font.Default
end

-- A sprite of the home bundle; sliced sprites cut "round" with corners scaled by radius (canvas units).
function HomeUI.Sprite(name, sliceRadius)
  local key = name .. ":" .. tostring(sliceRadius)
  local cached = HomeUI.assets.sprites[key]
  if cached ~= nil and not IsNull(cached) then return cached end
  local b = HomeUI.assets.bundle
  if b == nil then return nil end
  local sprite
  if sliceRadius == nil then
    sprite = b:LoadAsset(name, typeof(Sprite))
  else
    local tex = b:LoadAsset(name, typeof(Texture2D))
    if tex == nil then return nil end
    -- The corners take 44 of the picture's 96 design pixels, whatever its resolution.
    local border = tex.Width * 44 / 96
    -- Borders are sprite pixels; pixels per unit scale them to the asked radius.
    local ppu = 100 * border / sliceRadius
    sprite = Sprite.Create(tex, Rect.New(0, 0, tex.Width, tex.Height), Vector2.New(0.5, 0.5), ppu, 0,
      SpriteMeshType.FullRect, Vector4.New(border, border, border, border))
  end
  HomeUI.assets.sprites[key] = sprite
  return sprite
end

-- A screen-space canvas scaled from the portrait reference: the width fits on tall screens, the height on wide ones.
function HomeUI.Canvas(name, order)
  local rt = RectTransform.Create(name, nil)
  local go = rt.SceneObject
  go.Layer = HomeUI.uiLayer
  local canvas = go:AddComponent(typeof(Canvas))
  canvas.RenderMode = RenderMode.ScreenSpaceOverlay
  canvas.SortingOrder = order or 0
  local scaler = go:AddComponent(typeof(CanvasScaler))
  scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize
  scaler.ReferenceResolution = HomeUI.reference
  local tall = Screen.Height / math.max(1, Screen.Width) > HomeUI.reference.y / HomeUI.reference.x
  scaler.MatchWidthOrHeight = tall and 0 or 1
  go:AddComponent(typeof(GraphicRaycaster))
  return rt
end

-- A child rectangle: anchors and pivot as {x, y} pairs, position and size in canvas units.
function HomeUI.Rect(name, parent, anchor, pos, size, pivot)
  local rt = RectTransform.Create(name, parent)
  rt.SceneObject.Layer = HomeUI.uiLayer
  local a = Vector2.New(anchor[1], anchor[2])
  local p = pivot and Vector2.New(pivot[1], pivot[2]) or a
  rt:SetLayout(a, a, p, Vector2.New(pos[1], pos[2]), Vector2.New(size[1], size[2]))
  return rt
end

-- A rectangle stretched over its whole parent.
function HomeUI.Fill(name, parent)
  local rt = RectTransform.Create(name, parent)
  rt.SceneObject.Layer = HomeUI.uiLayer
  rt:SetLayout(Vector2.zero, Vector2.one, Vector2.New(0.5, 0.5), Vector2.zero, Vector2.zero)
  return rt
end

-- An image of a sprite (or plain colour when sprite is nil) that lets clicks through unless asked.
function HomeUI.Image(rt, sprite, color, raycast)
  local img = rt.SceneObject:AddComponent(typeof(Image))
  if sprite ~= nil then
    img.Sprite = sprite
    if sprite.Border ~= nil and sprite.Border.x > 0 then img.Type = ImageType.Sliced end
  end
  img.Color = color or C.white
  img.RaycastTarget = raycast == true
  return img
end

-- A rounded panel of a colour.
function HomeUI.Panel(rt, color, radius, raycast)
  return HomeUI.Image(rt, HomeUI.Sprite("round", radius or 28), color, raycast)
end

-- A text over the whole of rt.
function HomeUI.Text(rt, value, size, color, alignment)
  local t = rt.SceneObject:AddComponent(typeof(Text))
  t.Font = HomeUI.Font()
  t.Value = value or ""
  t.FontSize = size or 32
  t.Color = color or C.ink
  t.Alignment = alignment or TextAnchor.MiddleCenter
  t.RaycastTarget = false
  return t
end

-- A rounded button with a label; onClick runs on a click through the event system.
function HomeUI.Button(name, parent, anchor, pos, size, color, label, labelSize, onClick)
  -- The shadow is a sibling made first, so it is drawn behind the button.
  local shadow = HomeUI.Rect(name .. "Shadow", parent, anchor, { pos[1], pos[2] - 6 }, size)
  HomeUI.Panel(shadow, Color.New(0, 0, 0, 0.14), size[2] / 2)
  local rt = HomeUI.Rect(name, parent, anchor, pos, size)
  local img = HomeUI.Panel(rt, color, size[2] / 2, true)
  local button = rt.SceneObject:AddComponent(typeof(Button))
  button.TargetGraphic = img
  local text = HomeUI.Text(HomeUI.Fill("Label", rt), label, labelSize or 34, C.white)
  if onClick ~= nil then button.OnClick:AddListener(onClick) end
  return { rt = rt, image = img, button = button, label = text, shadow = shadow }
end

-- Shows or hides a button made by HomeUI.Button with its shadow.
function HomeUI.Show(b, visible)
  b.rt.SceneObject:SetActive(visible)
  b.shadow.SceneObject:SetActive(visible)
end

-- The text of an installed file ("mainappraw/catalogue.json"): from the persistent data folder, where
-- packages are installed, else from the host's data folder; nil and the error when neither has it.
function HomeUI.ReadText(relative)
  local persistent = Application.PersistentDataPath
  local ok, text = false, nil
  if persistent ~= nil and persistent ~= "" then
    ok, text = pcall(LuaFramework.Util.GetFileText, persistent:gsub("/+$", "") .. "/" .. relative)
  end
  if not ok then
    ok, text = pcall(LuaFramework.Util.GetFileText, LuaFramework.Util.DataPath .. relative)
  end
  if ok then return text end
  return nil, text
end

-- Registers a script bundle with the host's loader once ("lua/lua_story.vorn3d").
function HomeUI.AddScriptBundle(name)
  local loader = LuaFramework.LuaManager.Instance.Loader
  if loader ~= nil then
    loader:AddBundleOnce(name)
  end
end

-- A little bounce when something appears.
function HomeUI.Pop(rt, delay)
  rt.LocalScale = Vector3.New(0.6, 0.6, 1)
  Tweens.Scale(rt, Vector3.one, 0.35):SetEase(Ease.OutBack):SetDelay(delay or 0)
end

return HomeUI
