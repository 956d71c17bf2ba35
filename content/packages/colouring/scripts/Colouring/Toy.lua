-- The 3D toy: a roly-poly doll made by turning a side outline round the up axis. Its texture
-- coordinates wrap once round it (u, with the front at u = 0.5 facing -z) and run from its foot to
-- the top of its head (v), so the skin picture and the paint land where the child touches.
local Toy = {}

-- The outline from the foot to the top of the head: { height, radius }.
Toy.outline = {
  { -1.10, 0.00 }, { -1.06, 0.42 }, { -0.94, 0.74 }, { -0.72, 0.95 }, { -0.42, 1.04 }, { -0.12, 1.00 },
  { 0.14, 0.86 }, { 0.32, 0.70 }, { 0.42, 0.64 }, { 0.52, 0.66 }, { 0.70, 0.70 }, { 0.88, 0.66 },
  { 1.04, 0.55 }, { 1.16, 0.38 }, { 1.24, 0.20 }, { 1.27, 0.00 },
}

Toy.segments = 40

-- A new mesh of the toy: a ring of vertices per outline point (the seam's column twice), two
-- triangles per quad, wound so their front faces outwards.
function Toy.Mesh()
  local outline, segments = Toy.outline, Toy.segments
  local bottom, top = outline[1][1], outline[#outline][1]
  local vertices, uv, triangles = {}, {}, {}
  for i, point in ipairs(outline) do
    local y, r = point[1], point[2]
    for j = 0, segments do
      local u = j / segments
      local a = u * 2 * math.pi
      vertices[#vertices + 1] = Vector3.New(r * math.sin(a), y, r * math.cos(a))
      uv[#uv + 1] = Vector2.New(u, (y - bottom) / (top - bottom))
    end
  end
  local row = segments + 1
  for i = 0, #outline - 2 do
    for j = 0, segments - 1 do
      local a = i * row + j
      local b, c, d = a + 1, a + 1 + row, a + row
      triangles[#triangles + 1] = a
      triangles[#triangles + 1] = b
      triangles[#triangles + 1] = d
      triangles[#triangles + 1] = b
      triangles[#triangles + 1] = c
      triangles[#triangles + 1] = d
    end
  end
  local mesh = Mesh.New()
  mesh.Name = "Toy"
  mesh.Vertices = vertices
  mesh.Uv = uv
  mesh.Triangles = triangles
  mesh:RecalculateBounds()
  mesh:RecalculateNormals()
  return mesh
end

return Toy
