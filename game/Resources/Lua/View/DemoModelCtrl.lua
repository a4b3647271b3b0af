-- Controller of the demo's model panel: it gives the pet on the plinth its mesh; the scene's tween turns it.
DemoModelCtrl = {}

local SIDES = 6
local RADIUS = 55

function DemoModelCtrl:Init(param)
    local verts = { Engine.Vector3.New(0, 0, 0) }
    local tris = {}
    for i = 0, SIDES - 1 do
        local a = i * 2 * math.pi / SIDES
        verts[#verts + 1] = Engine.Vector3.New(RADIUS * math.cos(a), RADIUS * math.sin(a), 0)
        local next = (i + 1) % SIDES
        -- clockwise as seen from the camera in front
        tris[#tris + 1] = 0
        tris[#tris + 1] = next + 1
        tris[#tris + 1] = i + 1
    end
    local mesh = Engine.Mesh.New()
    mesh.name = "pet"
    mesh.vertices = verts
    mesh.triangles = tris
    mesh:RecalculateBounds()
    local pet = self.behaviour.transform:Find("Pet")
    pet:GetComponent(typeof(Engine.MeshFilter)).sharedMesh = mesh
end
