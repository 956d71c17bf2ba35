-- The story's page effects. The picture frame clips its pages with a UI mask, so a picture slides
-- in inside the frame. Two pages show a little stage that a camera draws into a render texture,
-- for what a flat picture cannot do: on the hill, a pond mirrors the lantern as it sways; among the
-- stars, a turning window (a rotating sprite mask) lights up the sky as it moves. "The End" ends in
-- confetti.
StoryEffects = StoryEffects or {}

local UI = require("Home/HomeUI")
local Effects = require("Comm/Effects")

-- Which pictures get a stage instead of the flat picture.
StoryEffects.stages = { page1 = "pond", page3 = "window" }
StoryEffects.stageLayer = 8
StoryEffects.mirrorLayer = 4
-- The stage lies far from everything else; its camera sees 6.3 x 4.2 units, the picture's 630 x 420.
StoryEffects.origin = Vector3.New(1000, 0, 0)
StoryEffects.size = { 630, 420 }

local function sprite(view, name)
  return view.bundle ~= nil and view.bundle:LoadAsset(name, typeof(Sprite)) or nil
end

-- Adds the frame's mask and the stage's picture to an open reader (the frame and picture exist).
function StoryEffects.Attach(view)
  Effects.Comm(function(comm)
    if comm == nil or IsNull(view.canvas) then return end
    view.comm = comm
    view.clip = Effects.Material(comm, "ui_clip")
    if view.clip == nil then return end
    local window = UI.Rect("PictureMask", view.frame, { 0.5, 0.5 }, { 0, 0 }, StoryEffects.size)
    local mask = window.SceneObject:AddComponent(typeof(UIMask))
    mask.maskSize = Rect.New(-StoryEffects.size[1] / 2, -StoryEffects.size[2] / 2, StoryEffects.size[1], StoryEffects.size[2])
    mask.maskMaterials = { view.clip }
    view.picture.Material = view.clip
    -- The stage's picture rides on the page picture, so it slides in with it.
    local stageRt = UI.Fill("Stage", view.picture.RectTransform)
    view.stageImage = stageRt.SceneObject:AddComponent(typeof(RawImage))
    view.stageImage.Material = view.clip
    view.stageImage.RaycastTarget = false
    stageRt.SceneObject:SetActive(false)
  end)
  UpdateBeat:Remove(StoryEffects.OnUpdate)
  UpdateBeat:Add(StoryEffects.OnUpdate)
end

local function stageObject(view, name, parent, x, y, spriteName, order, material)
  local go = SceneObject.New(name)
  go.Layer = StoryEffects.stageLayer
  go.Transform:SetParent(parent, false)
  go.Transform.LocalPosition = Vector3.New(x, y, 0)
  local r = go:AddComponent(typeof(SpriteRenderer))
  r.Sprite = sprite(view, spriteName)
  r.SortingOrder = order
  if material ~= nil then r.SharedMaterial = material end
  return r
end

-- The camera and render texture of the stage, made once per reader.
function StoryEffects.Stage(view)
  if view.stage ~= nil and not IsNull(view.stage.camera) then return view.stage end
  local root = SceneObject.New("StoryStage")
  root.Transform.Position = StoryEffects.origin
  local camObj = SceneObject.New("StageCamera")
  camObj.Transform:SetParent(root.Transform, false)
  camObj.Transform.LocalPosition = Vector3.New(0, 0, -10)
  local cam = camObj:AddComponent(typeof(Camera))
  cam.Orthographic = true
  cam.OrthographicSize = StoryEffects.size[2] / 200
  cam.CullingMask = (2 ^ StoryEffects.stageLayer) + (2 ^ StoryEffects.mirrorLayer)
  cam.BackgroundColor = UI.Hex("#2b3a67ff")
  cam.TargetTexture = RenderTexture.New(StoryEffects.size[1], StoryEffects.size[2], 16)
  view.stageImage.Texture = cam.TargetTexture
  view.stage = { root = root, camera = cam, scenes = {}, time = 0 }
  return view.stage
end

-- The pond page: the hill, the lantern swaying over the water, and the pond mirroring it.
function StoryEffects.Pond(view, stage)
  local scene = SceneObject.New("Pond")
  scene.Transform:SetParent(stage.root.Transform, false)
  stageObject(view, "Hill", scene.Transform, 0, 0, "stage_hill", 0)
  local lantern = stageObject(view, "Lantern", scene.Transform, 0, -0.25, "stage_lantern", 2)
  local mirror = Effects.Material(view.comm, "mirror")
  local pond = stageObject(view, "Pond", scene.Transform, 0, -0.95, "stage_pond", 1, mirror)
  pond.SceneObject.Layer = StoryEffects.mirrorLayer
  if mirror ~= nil then
    mirror:SetFloat("_Reflectivity", 0.55)
    mirror:SetColor("_ReflectionColor", UI.Hex("#cfe8ffff"))
    mirror:SetFloat("_Ripple", 0.003)
    local reflection = pond.SceneObject:AddComponent(typeof(MirrorReflection))
    reflection.copyCamera = stage.camera
    reflection.m_TextureSize = 256
  end
  return { root = scene, update = function(t)
    lantern.Transform.LocalPosition = Vector3.New(math.sin(t * 0.7) * 1.8, -0.25 + math.sin(t * 1.9) * 0.08, 0)
    lantern.Transform.LocalEulerAngles = Vector3.New(0, 0, math.sin(t * 0.7 + 1.2) * 8)
  end }
end

-- The stars page: the sky dimmed, and a window turning as it drifts that shows it bright.
function StoryEffects.Window(view, stage)
  local scene = SceneObject.New("Window")
  scene.Transform:SetParent(stage.root.Transform, false)
  local scale = Vector3.New(1.3125, 1.3125, 1)
  local dim = stageObject(view, "Dim", scene.Transform, 0, 0, "page3", 0)
  dim.Color = Color.New(0.35, 0.35, 0.45, 1)
  dim.Transform.LocalScale = scale
  local clipped = Effects.Material(view.comm, "sprite_clip_rotated")
  local bright = stageObject(view, "Bright", scene.Transform, 0, 0, "page3", 1, clipped)
  bright.Transform.LocalScale = scale
  local maskObj = SceneObject.New("TurningWindow")
  maskObj.Transform:SetParent(scene.Transform, false)
  local mask = maskObj:AddComponent(typeof(SpriteMask2))
  mask.maskSize = Rect.New(-0.8, -0.8, 1.6, 1.6)
  mask.maskRenderer = { bright }
  return { root = scene, update = function(t)
    maskObj.Transform.LocalPosition = Vector3.New(math.sin(t * 0.5) * 1.9, math.sin(t * 0.9) * 0.4, 0)
    maskObj.Transform.LocalEulerAngles = Vector3.New(0, 0, t * 40)
  end }
end

-- Shows the stage of a page's picture (or the flat picture) and, on the last page, confetti.
function StoryEffects.Show(view, page, direction, last)
  if view.stageImage == nil or IsNull(view.stageImage) then return end
  local kind = page ~= nil and StoryEffects.stages[page.picture] or nil
  local stage = view.stage
  if kind ~= nil and view.bundle ~= nil then
    stage = StoryEffects.Stage(view)
    if stage.scenes[kind] == nil then
      stage.scenes[kind] = kind == "pond" and StoryEffects.Pond(view, stage) or StoryEffects.Window(view, stage)
    end
  end
  if stage ~= nil then
    for name, scene in pairs(stage.scenes) do scene.root:SetActive(name == kind) end
    stage.camera.Enabled = kind ~= nil
    stage.current = kind and stage.scenes[kind] or nil
  end
  view.stageImage.SceneObject:SetActive(kind ~= nil and stage ~= nil)
  if last and direction ~= nil and direction > 0 and view.comm ~= nil then
    Effects.Celebrate(view.comm, view.canvas, { 0.5, 0 }, { 0, 300 })
  end
end

function StoryEffects.OnUpdate()
  local view = Story and Story.view
  local stage = view and view.stage
  if stage == nil then return end
  if IsNull(stage.camera) then
    view.stage = nil
    return
  end
  stage.time = stage.time + Time.DeltaTime
  if stage.current ~= nil then stage.current.update(stage.time) end
end

return StoryEffects
