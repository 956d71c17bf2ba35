-- The three kinds of page of the colouring book, each a table with the same methods:
--   page:Hits(screenPos)          whether a press there paints
--   page:Press(pos) / :Move(pos) / :Release()
--   page:SetPen(pen)              pen = { colour = Color, rainbow = bool, eraser = bool, size = "small"/"big" }
--   page:Progress()               0..1, or nil for a page that does not count
--   page:Finish()                 shows the finished page
--   page:Clear()                  starts the page over
--   page:Capture()                PNG bytes of the page as it looks now
--   page:Destroy()
-- "colour": line art over a render-texture painter, the paint kept inside the picture by its mask,
-- progress from the picture's points. "scratch": a painter on a quad hit by rays reveals a picture
-- under a cover. "toy": a 3D painter paints the toy where the ray from the touch hits its mesh.
local Pages = {}

-- Objects of a page are on this layer, so a hidden camera can take a picture of the page alone.
Pages.layer = 8
-- Pictures are 1024 pixels and show 640 screen pixels (of the 720-wide reference) across.
Pages.scale = 0.625

local function child(name, parent)
  local go = SceneObject.New(name)
  go.Layer = Pages.layer
  if parent ~= nil then go.Transform:SetParent(parent.Transform, false) end
  return go
end

local function sprite(go, s, order)
  local r = go:AddComponent(typeof(SpriteRenderer))
  r.Sprite = s
  r.SortingOrder = order
  return r
end

-- The screen rectangle of a world box (centre, half width, half height) seen by the camera.
local function screenRect(camera, centre, hw, hh)
  local a = camera:WorldToScreenPoint(centre - Vector3.New(hw, hh, 0))
  local b = camera:WorldToScreenPoint(centre + Vector3.New(hw, hh, 0))
  return math.min(a.x, b.x), math.min(a.y, b.y), math.max(a.x, b.x), math.max(a.y, b.y)
end

local function inside(rect, pos)
  return pos.x >= rect[1] and pos.x <= rect[3] and pos.y >= rect[2] and pos.y <= rect[4]
end

-- Where on screen a page showing a picture sits, and the picture's size in pixels.
local function frame(page, ctx, picture)
  local hw, hh = picture.Width / 200 * Pages.scale, picture.Height / 200 * Pages.scale
  page.rect = { screenRect(ctx.camera, ctx.centre, hw, hh) }
  page.size = { picture.Width, picture.Height }
end

-- PNG bytes of what a camera like the page's sees of the page's layer, w by h pixels.
local function capture(ctx, setUp, w, h)
  local rt = RenderTexture.New(w, h, 24)
  local go = SceneObject.New("Capture")
  local cam = go:AddComponent(typeof(Camera))
  cam.Enabled = false
  setUp(cam, go.Transform)
  cam.CullingMask = 2 ^ Pages.layer
  cam.BackgroundColor = Color.white
  cam.TargetTexture = rt
  cam:Render()
  local picture = LuaFramework.Util.RenderTextureToTexture2D(rt, Rect.New(0, 0, w, h))
  local png = picture:EncodeToPNG()
  EngineObject.Destroy(picture)
  EngineObject.Destroy(go)
  rt:Release()
  EngineObject.Destroy(rt)
  return png
end

-- Points left over points at the start, as a share covered; taps and strokes both count.
local function share(left, total)
  if total <= 0 then return 0 end
  return 1 - left / total
end

-- ---- colour: line art ----

function Pages.Colour(ctx, entry)
  local page = setmetatable({ entry = entry, ctx = ctx }, { __index = Pages.ColourMethods })
  local area = ctx.bundle:LoadAsset(entry.picture .. "_area", typeof(Texture2D))
  local lines = ctx.bundle:LoadAsset(entry.picture, typeof(Sprite))
  if area == nil or lines == nil then return nil, "no picture " .. tostring(entry.picture) end
  local root = child("Picture")
  root.Transform.Position = ctx.centre
  root.Transform.LocalScale = Vector3.one * Pages.scale
  page.root = root
  -- White paper where the picture can be coloured, the paint over it, the lines on top.
  sprite(child("Paper", root), ctx.bundle:LoadAsset(entry.picture .. "_area", typeof(Sprite)), 0)
  local canvas = child("Canvas", root)
  local painter = canvas:AddComponent(typeof(RenderTexturePainter))
  painter.paintType = RenderTexturePainter.PaintType.DrawLine
  painter.useSourceTexSize = false
  painter.canvasWidth = area.Width
  painter.canvasHeight = area.Height
  painter.paintShader = ctx.shaders.paint
  painter.scribbleShader = ctx.shaders.scribble
  painter.penTex = ctx.brush
  painter.maskTexture = area
  painter.sortingOrder = 1
  painter.colorChangeRate = 2.5
  painter:Init()
  -- The pen paints with the lean paint shader; the canvas shows through its masked twin, so the
  -- paint stays inside the picture.
  painter.canvasMat.Shader = ctx.shaders.masked
  page.painter = painter
  sprite(child("Lines", root), lines, 2)
  page.checker = canvas:AddComponent(typeof(PaintCompleteChecker))
  page.area = area
  page:Clear()
  frame(page, ctx, area)
  return page
end

Pages.ColourMethods = {}
local Colour = Pages.ColourMethods

function Colour:Hits(pos) return inside(self.rect, pos) end

function Colour:Press(pos)
  local cam = self.ctx.camera
  self.painter:ClickDraw(pos, cam)
  self.painter:Drawing(pos, cam)
  if not self.painter.isErase then
    self.checker:ClickDraw(pos, cam)
    self.checker:Drawing(pos, cam)
  end
end

function Colour:Move(pos)
  local cam = self.ctx.camera
  self.painter:Drawing(pos, cam)
  if not self.painter.isErase then self.checker:Drawing(pos, cam) end
end

function Colour:Release()
  self.painter:EndDraw()
  self.checker:EndDraw()
end

function Colour:SetPen(pen)
  local p = self.painter
  p.isErase = pen.eraser == true
  p.paintType = pen.rainbow and RenderTexturePainter.PaintType.DrawColorfulLine or RenderTexturePainter.PaintType.DrawLine
  if pen.rainbow then p.paintColorful = self.ctx.rainbow else p.penColor = pen.colour end
  p.brushScale = self.ctx.brushScales[pen.size]
  -- The checker takes the brush's size when it resets; its points keep what was covered.
  self.checker:Reset()
end

function Colour:Progress()
  return share(#self.checker.checkData.checkPoints, self.total)
end

function Colour:Finish() end

function Colour:Clear()
  self.painter:ResetCanvas()
  -- The grid follows the small brush, so both sizes cover the points they pass.
  self.checker:SetDataByTexture(self.area, self.ctx.brush, self.ctx.brushScales.small)
  self.total = #self.checker.checkData.checkPoints
end

function Colour:Capture()
  local centre, hh = self.ctx.centre, self.size[2] / 200 * Pages.scale
  return capture(self.ctx, function(cam, t)
    cam.Orthographic = true
    cam.OrthographicSize = hh
    t.Position = centre + Vector3.New(0, 0, -10)
  end, self.size[1], self.size[2])
end

function Colour:Destroy()
  EngineObject.Destroy(self.root)
end

-- ---- scratch: a cover scratched off a picture ----

function Pages.Scratch(ctx, entry)
  local page = setmetatable({ entry = entry, ctx = ctx }, { __index = Pages.ScratchMethods })
  local picture = ctx.bundle:LoadAsset(entry.picture, typeof(Texture2D))
  local cover = ctx.bundle:LoadAsset(entry.cover, typeof(Sprite))
  if picture == nil or cover == nil then return nil, "no picture " .. tostring(entry.picture) end
  local root = child("Scratch")
  root.Transform.Position = ctx.centre
  root.Transform.LocalScale = Vector3.one * Pages.scale
  page.root = root
  sprite(child("Cover", root), cover, 0)
  local card = child("Card", root)
  card:AddComponent(typeof(MeshFilter))
  local renderer = card:AddComponent(typeof(MeshRenderer))
  local collider = card:AddComponent(typeof(MeshCollider))
  local painter = card:AddComponent(typeof(Painter))
  painter.paintType = Painter.PaintType.Scribble
  painter.m_renderTexWidth = picture.Width
  painter.m_renderTexHeight = picture.Height
  painter.m_colliders = { collider }
  painter.penMat = Material.New(ctx.shaders.paint)
  painter.penMat.MainTexture = ctx.brush
  -- Where nothing is scratched the canvas is clear, so the cover behind it shows.
  local canvasMat = Material.New(ctx.shaders.scribble)
  canvasMat:SetFloat("_Alpha", 0)
  canvasMat:SetFloat("_Cutoff", 0.02)
  canvasMat:SetFloat("_CullMode", 2)
  painter.canvasMat = canvasMat
  painter.sourceTex = picture
  renderer.SharedMaterial = canvasMat
  renderer.SortingOrder = 1
  card:AddComponent(typeof(ResizePainterQuad)):ReiszeMesh()
  painter:Init()
  page.painter = painter
  page.checker = card:AddComponent(typeof(PainterProgressChecker))
  page.checker.canResetData = false
  page.picture = picture
  page:Clear()
  frame(page, ctx, picture)
  return page
end

Pages.ScratchMethods = {}
local Scratch = Pages.ScratchMethods

function Scratch:Hits(pos) return inside(self.rect, pos) end

function Scratch:Press(pos)
  local cam = self.ctx.camera
  self.painter:ClickDraw(pos, cam)
  self.painter:Drawing(pos, cam, self.painter.renderTexture)
  self.checker:ClickDraw(pos, cam)
  self.checker:Drawing(pos, cam)
end

function Scratch:Move(pos)
  local cam = self.ctx.camera
  self.painter:Drawing(pos, cam, self.painter.renderTexture)
  self.checker:Drawing(pos, cam)
end

function Scratch:Release()
  self.painter:EndDraw()
  self.checker:EndDraw()
end

-- Scratching knows no colours: only the brush size matters.
function Scratch:SetPen(pen)
  self.painter.brushScale = self.ctx.brushScales[pen.size]
  self.checker:Reset()
end

function Scratch:Progress()
  return share(#self.checker.checkData.checkPoints, self.total)
end

function Scratch:Finish()
  self.painter:ShowScribbleComplete()
end

function Scratch:Clear()
  self.painter:ResetCanvas()
  self.checker:SetDataByTexture(self.picture, self.ctx.brush, self.ctx.brushScales.small)
  self.total = #self.checker.checkData.checkPoints
end

Scratch.Capture = Colour.Capture

function Scratch:Destroy()
  EngineObject.Destroy(self.root)
end

-- ---- toy: a 3D painter on the toy's mesh ----

function Pages.Toy(ctx, entry)
  local page = setmetatable({ entry = entry, ctx = ctx, turn = 0 }, { __index = Pages.ToyMethods })
  local skin = ctx.bundle:LoadAsset(entry.skin, typeof(Texture2D))
  if skin == nil then return nil, "no skin " .. tostring(entry.skin) end
  local toy = child("Toy")
  toy.Transform.Position = ctx.centre + Vector3.New(0, -0.1, 0)
  toy.Transform.LocalScale = Vector3.one * 1.4
  toy.Transform.LocalEulerAngles = Vector3.New(0, page.turn, 0)
  page.root = toy
  toy:AddComponent(typeof(MeshFilter)).SharedMesh = require("Colouring/Toy").Mesh()
  local renderer = toy:AddComponent(typeof(MeshRenderer))
  local collider = toy:AddComponent(typeof(MeshCollider))
  local canvasMat = Material.New(ctx.shaders.toy)
  -- A lit solid toy: depth tested and written, back faces culled.
  canvasMat:SetFloat("_ZTest", 4)
  canvasMat:SetFloat("_ZWrite", 1)
  canvasMat:SetFloat("_CullMode", 2)
  canvasMat:SetFloat("_BlendSrc", 1)
  canvasMat:SetFloat("_BlendDst", 0)
  renderer.SharedMaterial = canvasMat
  local painter = toy:AddComponent(typeof(Paint3D))
  painter.paintType = Paint3D.PaintType.None
  painter.m_renderTexWidth = skin.Width
  painter.m_renderTexHeight = skin.Height
  painter.m_Collider = collider
  painter.penMat = Material.New(ctx.shaders.paint)
  painter.penMat.MainTexture = ctx.brush
  painter.canvasMat = canvasMat
  painter.sourceTex = skin
  painter.colorChangeRate = 2.5
  painter:Init()
  page.painter = painter
  page.collider = collider
  return page
end

Pages.ToyMethods = {}
local Toy = Pages.ToyMethods

function Toy:Hits(pos)
  -- Either form of the ray cast may answer: (hit) or (found, hit).
  local a, b = Physics3D.Raycast(self.ctx.camera:ScreenPointToRay(pos), 1000)
  local hit = type(a) == "boolean" and b or a
  return hit ~= nil and hit.Collider == self.collider
end

function Toy:Press(pos)
  local cam = self.ctx.camera
  self.painter:ClickDraw(pos, cam)
  self.painter:Drawing(pos, cam)
end

function Toy:Move(pos) self.painter:Drawing(pos, self.ctx.camera) end

function Toy:Release() self.painter:EndDraw() end

-- The toy's brush is a fifth of the pictures' (its skin is half a picture's width, wrapped all round it).
function Toy:SetPen(pen)
  local p = self.painter
  p.isErase = pen.eraser == true
  p.paintType = pen.rainbow and Paint3D.PaintType.DrawColorfulLine or Paint3D.PaintType.None
  if pen.rainbow then p.paintColorful = self.ctx.rainbow end
  if pen.colour ~= nil then p.penMat:SetColor("_Color", pen.colour) end
  p.brushScale = self.ctx.brushScales[pen.size] / 5
end

function Toy:Progress() return nil end

function Toy:Finish() end

function Toy:Clear() self.painter:ResetCanvas() end

-- Turns the toy a sixth of a turn either way.
function Toy:Turn(direction)
  self.turn = self.turn + 60 * direction
  Tweens.Rotate(self.root.Transform, Vector3.New(0, self.turn, 0), 0.35):SetEase(Ease.OutCubic)
end

function Toy:Capture()
  local main = self.ctx.camera
  return capture(self.ctx, function(cam, t)
    cam.Orthographic = false
    cam.FieldOfView = main.FieldOfView
    cam.Aspect = 1
    t.Position = main.Transform.Position
  end, 768, 768)
end

function Toy:Destroy()
  EngineObject.Destroy(self.root)
end

return Pages
