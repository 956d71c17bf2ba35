-- The star on the "more" card hops when it is tapped and squashes a little when it lands. Its motion
-- comes from a 2D body kept out of sight (100 pixels to a world unit) that falls back onto a floor;
-- the star image follows the body's height every frame.
HopStar = {}
HopStar.__index = HopStar

-- World x of the body and its floor, far from any other content's colliders.
local offstage = 1000

function HopStar.New() return setmetatable({}, HopStar) end

local function bind(go, componentType)
  go:SetActive(false)
  go:AddComponent(componentType).luaPath = "Home/HopStar"
  go:SetActive(true)
end

-- Gives a star image (a rectangle transform) its body, floor and events.
function HopStar.Attach(star)
  HopStar.Detach()
  local floor = SceneObject.New("HopStarFloor")
  floor.Transform.Position = Vector3(offstage, -0.9, 0)
  floor:AddComponent(typeof(BoxCollider2D)).Size = Vector2(4, 1)
  local body = SceneObject.New("HopStarBody")
  body.Transform.Position = Vector3(offstage, 0, 0)
  local rb = body:AddComponent(typeof(Rigidbody2D))
  rb.FreezeRotation = true
  body:AddComponent(typeof(CircleCollider2D)).Radius = 0.4
  bind(body, typeof(LuaFramework.LuaCollision2DComponent))
  bind(star.SceneObject, typeof(LuaFramework.LuaUGUIComponent))
  HopStar.current = { star = star, rest = star.AnchoredPosition, body = rb, objects = { body, floor } }
  UpdateBeat:Add(HopStar.Follow)
end

function HopStar.Detach()
  local s = HopStar.current
  if s == nil then return end
  HopStar.current = nil
  UpdateBeat:Remove(HopStar.Follow)
  for _, go in ipairs(s.objects) do
    if not IsNull(go) then EngineObject.Destroy(go) end
  end
end

function HopStar.Follow()
  local s = HopStar.current
  if s == nil then return end
  if IsNull(s.star) then
    HopStar.Detach()
    return
  end
  local y = s.body.Position.y
  s.star.AnchoredPosition = Vector2.New(s.rest.x, s.rest.y + math.max(0, y) * 100)
end

-- Tapped: a hop, unless it is still in the air.
function HopStar:OnPointerClick(eventData)
  local s = HopStar.current
  if s ~= nil and math.abs(s.body.Velocity.y) < 0.5 then
    s.body.Velocity = Vector2.New(0, 6)
  end
end

-- Landed: a quick squash and back.
function HopStar:OnCollisionEnter2D(collision)
  local s = HopStar.current
  if s == nil or IsNull(s.star) or collision.RelativeVelocity.magnitude < 1 then return end
  Tweens.Scale(s.star, Vector3.New(1.2, 0.8, 1), 0.08):OnComplete(function()
    if not IsNull(s.star) then Tweens.Scale(s.star, Vector3.one, 0.12) end
  end)
end

return HopStar
