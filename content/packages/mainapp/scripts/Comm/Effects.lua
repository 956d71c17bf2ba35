-- Shared visual effects for the host and its sub-apps: materials of the common bundle's shaders
-- (clipping masks and the mirror), particle effects on canvases (twinkling sparkles, a confetti
-- burst for a finished story or picture: Effects.Celebrate) built from plain tables of config values.
Effects = Effects or {}

local UI = require("Home/HomeUI")

Effects.commBundle = "mainapp/mainapp_comm.vorn3d"

-- Calls done(bundle) with the common bundle (at once when it is loaded), or done(nil).
function Effects.Comm(done)
  LuaFramework.AssetBundleManager.Instance:LoadAsset(Effects.commBundle, function(b) done(b) end, function()
    LuaFramework.Util.LogWarning("Effects: the common bundle could not be loaded")
    done(nil)
  end)
end

-- A new material of a shader of the common bundle ("ui_clip", "sprite_clip", "sprite_clip_rotated", "mirror").
function Effects.Material(bundle, shaderName)
  local shader = bundle ~= nil and bundle:LoadAsset(shaderName, typeof(Shader)) or nil
  if shader == nil then
    LuaFramework.Util.LogWarning("Effects: no shader " .. shaderName)
    return nil
  end
  return Material.New(shader)
end

-- A UI material whose colours add light (sparkles glow over what is behind them).
function Effects.Glow()
  local m = Material.New(Shader.Find("UI/Default"))
  m:SetFloat("_BlendSrc", 5)
  m:SetFloat("_BlendDst", 1)
  return m
end

-- A particle config from a table of its field values.
function Effects.Config(fields)
  local c = Particle2DConfig.New()
  for k, v in pairs(fields) do c[k] = v end
  return c
end

-- A gradient of alpha keys { {alpha, time}, ... } (colour stays white).
function Effects.Fade(keys)
  local g = Gradient.New()
  for _, k in ipairs(keys) do g:AddAlphaKey(k[1], k[2]) end
  return g
end

-- A particle effect on a canvas: a UI graphic at pos (canvas units) of parent drawing config.
function Effects.UIParticles(name, parent, anchor, pos, config, material)
  local rt = UI.Rect(name, parent, anchor, pos, { 10, 10 })
  local p = rt.SceneObject:AddComponent(typeof(Particle2DUGUI))
  if material ~= nil then p.Material = material end
  p.configValues = config
  return p
end

-- Twinkling sparkles over an area (width, height around pos) that never stop.
function Effects.Sparkles(bundle, parent, anchor, pos, width, height, count)
  local spark = bundle ~= nil and bundle:LoadAsset("spark", typeof(Sprite)) or nil
  if spark == nil then return nil end
  local config = Effects.Config({
    sprite = spark, maxParticles = count or 24, isLooop = true,
    emitterXVariance = width / 2, emitterYVariance = height / 2,
    lifespan = 2.2, lifespanVariance = 0.8,
    startSize = 34, startSizeVariance = 14, endSize = 8, endSizeVariance = 4,
    emitAngle = math.pi / 2, emitAngleVariance = 0.5, speed = 12, speedVariance = 8,
    startRotationVariance = math.pi, endRotation = 0, endRotationVariance = math.pi,
    startColor = Color.New(1, 1, 0.85, 1), endColor = Color.New(1, 0.95, 0.7, 1),
    enableLifeColor = true, lifeColors = Effects.Fade({ { 0, 0 }, { 1, 0.3 }, { 0.8, 0.7 }, { 0, 1 } }),
  })
  local p = Effects.UIParticles("Sparkles", parent, anchor, pos, config, Effects.Glow())
  p.prewarm = true
  return p
end

-- A burst of confetti from pos that flies up, spins, falls and fades, then removes itself.
function Effects.Celebrate(bundle, parent, anchor, pos)
  local config = Effects.Config({
    texture = Texture2D.WhiteTexture, maxParticles = 90, isLooop = false, defaultDuration = 0.15,
    emitterXVariance = 40, emitterYVariance = 10,
    lifespan = 1.8, lifespanVariance = 0.4,
    startSize = 18, startSizeVariance = 6, endSize = 14, endSizeVariance = 6,
    emitAngle = math.pi / 2, emitAngleVariance = 0.8, speed = 1200, speedVariance = 300,
    gravityX = 0, gravityY = -1400,
    startRotationVariance = math.pi, endRotation = 0, endRotationVariance = 6 * math.pi,
    startColor = Color.New(0.7, 0.65, 0.65, 1), startColorVariance = Color.New(0.3, 0.35, 0.35, 0),
    endColor = Color.New(0.7, 0.65, 0.65, 1), endColorVariance = Color.New(0.3, 0.35, 0.35, 0),
    enableLifeColor = true, lifeColors = Effects.Fade({ { 1, 0 }, { 1, 0.75 }, { 0, 1 } }),
  })
  local p = Effects.UIParticles("Confetti", parent, anchor, pos, config, nil)
  p.playOnAwake = false
  p.autoRemove = true
  -- A burst: the whole pool within the first moments, not at the config's steady rate.
  Tweens.Delay(p.RectTransform, 0, function()
    if IsNull(p) or p.Emitter == nil then return end
    p.Emitter.emissionRate = 600
    p:Play()
  end)
  return p
end

return Effects
