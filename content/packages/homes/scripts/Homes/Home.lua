-- A home of "Animal Homes": the Lua component on each home sprite. The sprite drag sends "OnDrop"
-- with the dragged animal to the home under it, and this hands it to the game.
HomesHome = HomesHome or {}
HomesHome.__index = HomesHome

function HomesHome.New()
  return setmetatable({}, HomesHome)
end

function HomesHome:Awake(go)
  self.go = go
end

function HomesHome:OnDrop(animal)
  require("Homes/Main").DroppedOn(self.go, animal)
end

return HomesHome
