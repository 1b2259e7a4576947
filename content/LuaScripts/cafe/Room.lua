-- The café room in 3D: camera, light and look, tiles, walls, the counter with the barista, four
-- tables with two seats each, and the walkable floor rebuilt at run time from the furniture's
-- source boxes. Seats are scene objects (type SEAT) the guests find with the role scene's scan.
local V = CS.Vo
local Crema = CS.Crema
local Vector3 = Crema.Vector3
local Rotations = Crema.Rotations
local NavMesh = Crema.Navigation.NavMesh
local Store = Crema.Resources.BuiltinResources

local Room = {}

Room.SEAT = 2
Room.GUEST = 1
Room.FREE = 1
Room.TAKEN = 0
-- Where guests come in and where they leave.
Room.DOOR = { x = -4.4, z = -3.4 }
-- Seat scene objects get ids from here up (guests from 1).
Room.SEAT_BASE = 100

local TABLES = { { -2.5, -1.2 }, { 1, -1.2 }, { -2.5, 1.2 }, { 1, 1.2 } }
local SEAT_OFFSET = 0.85
local AGENT_RADIUS = 0.25
local BARISTA = 1000
local UP = Vector3(0, 1, 0)

local function mesh(path)
    return Store.Load(path, typeof(Crema.Rendering.Mesh))
end

local function place(self, m, name, parent, x, y, z, fx, fz)
    local node = Crema.Node(name, parent)
    node.Transform.LocalPosition = Vector3(x, y, z)
    node.Transform.LocalRotation = Rotations.LookRotation(Vector3(fx, 0, fz), UP)
    if m ~= nil then
        local r = node:AddComponent(typeof(Crema.Rendering.MeshRenderer))
        r.Mesh = m
        r.SharedMaterial = self.material
    end
    return node
end

-- A box the navigation mesh is built from (walkable floor or a blocking piece of furniture).
local function source(owner, x, y, z, sx, sy, sz, area)
    local node = Crema.Node(owner.Name .. " nav", owner.Transform)
    node.Transform.LocalPosition = Vector3(x, y, z)
    local tag = node:AddComponent(typeof(V.VoNavMeshSourceTag))
    tag.rectSize = Vector3(sx, sy, sz)
    tag.area = area
end

function Room:BuildRoom()
    local root = self.root.Transform
    local floor = Crema.Node("Floor", root)
    local tile = mesh("Models/FloorTile")
    for x = -5, 4 do
        for z = -4, 3 do
            place(self, tile, "Tile", floor.Transform, x + 0.5, 0, z + 0.5, 0, 1)
        end
    end
    source(floor, 0, -0.1, 0, 10, 0.2, 8, NavMesh.WalkableArea)

    local wall = mesh("Models/Wall")
    local walls = Crema.Node("Walls", root)
    for i = 0, 4 do
        place(self, wall, "Back", walls.Transform, -4 + i * 2, 0, 4, 0, -1)
    end
    -- The left wall leaves the front metre open: the door.
    for i = 0, 2 do
        place(self, wall, "Left", walls.Transform, -5, 0, 3 - i * 2, 1, 0)
        place(self, wall, "Right", walls.Transform, 5, 0, 3 - i * 2, -1, 0)
    end
    source(walls, 0, 1.3, 4.1, 10, 2.6, 0.2, NavMesh.NotWalkableArea)
    source(walls, -5.1, 1.3, 0.5, 0.2, 2.6, 7, NavMesh.NotWalkableArea)
    source(walls, 5.1, 1.3, 0.5, 0.2, 2.6, 7, NavMesh.NotWalkableArea)

    local counter = place(self, mesh("Models/Counter"), "Counter", root, 0, 0, 2.7, 0, -1)
    source(counter, 0, 0.5, 0, 2.4, 1, 0.8, NavMesh.NotWalkableArea)
end

-- An object of an earlier floor (one left by a script world that was restarted meanwhile) still
-- registered under id gives the id up.
local function Forget(id)
    local found, old = V.RoleScene.objDict:TryGetValue(id)
    if found then
        V.RoleScene.RemoveObj(old)
    end
end

function Room:BuildTable(index, x, z)
    local table_ = place(self, mesh("Models/Table"), "Table " .. index, self.root.Transform, x, 0, z, 0, 1)
    source(table_, 0, 0.4, 0, 1, 0.8, 1, NavMesh.NotWalkableArea)
    local chair = mesh("Models/Chair")
    for _, side in ipairs({ -1, 1 }) do
        local id = Room.SEAT_BASE + #self.seats
        Forget(id)
        local seat = V.SceneObj.CreateObj(self.root.Transform, id, Room.SEAT, x + side * SEAT_OFFSET, 0, z, 0)
        seat.state = Room.FREE
        place(self, chair, "Chair", seat.Transform, 0, 0, 0, -side, 0)
        self.seats[#self.seats + 1] = { id = id, obj = seat, table = table_, x = x + side * SEAT_OFFSET, z = z }
    end
    place(self, mesh("Models/Cup"), "Cup", table_.Transform, 0.15, 0.76, 0.1, 0, 1)
end

function Room:BuildCamera()
    local node = Crema.Node("Floor Camera", self.root.Transform)
    node.Tag = "MainCamera"
    node.Transform.Position = Vector3(0, 7.5, -8.2)
    node.Transform.Rotation = Rotations.FromEuler(44, 0, 0)
    local camera = node:AddComponent(typeof(Crema.Rendering.Camera))
    camera.FieldOfView = 50
    camera.BackgroundColor = Crema.Color(0.1, 0.12, 0.2, 1)
    camera.Hdr = true
    self.camera = camera
end

-- The warm light, soft shadows and grading of the floor, through the render pipeline's
-- environment profile (the pipeline starts here when nothing started it before).
function Room:BuildLook()
    local RP = CS.VoRendering
    local Def = RP.VoRPQualityDef
    if not RP.VoRPManager.IsInited then
        local presets = Store.Load("Rendering/VoRPQualityData", typeof(RP.VoRPQualityData))
        RP.VoRPManager.Init(false, presets, Def.eQualityType.eQT_PC, Def.eQualityLevel.eQL_High, nil, RP.VoRPRenderersData())
    end
    local R = Crema.Rendering
    local volume = R.VolumeProfile()
    volume.Name = "Cafe floor look"
    local bloom = R.Bloom()
    bloom.Threshold = 1.1
    bloom.Intensity = 0.6
    bloom.Scatter = 1.5
    local grade = R.ColorAdjustments()
    grade.PostExposure = 0.1
    grade.Contrast = 10
    grade.Saturation = 12
    grade.ColorFilter = Crema.Color(1, 0.97, 0.92, 1)
    local tone = R.Tonemapping()
    tone.Mode = R.TonemappingMode.Neutral
    volume.Components:Add(bloom)
    volume.Components:Add(grade)
    volume.Components:Add(tone)
    local profile = RP.VoRPEnvirProfile()
    profile.Name = "Cafe floor"
    profile.MainLight.LightIntensity = 1.0
    profile.MainLight.LightColor = Crema.Color(1, 0.95, 0.85, 1)
    profile.MainLight.LightRotation = Vector3(55, -30, 0)
    profile.Shadow.ShadowColor = Crema.Color(0.25, 0.2, 0.3, 1)
    profile.Shadow.ShadowBlurRadius = 1.5
    profile.Shadow.ShadowDistance = 25
    profile.Volume.Profile = volume
    profile.EnvironmentLighting.AmbientMode = R.AmbientMode.Trilight
    profile.EnvironmentLighting.AmbientIntensity = 0.55
    local node = Crema.Node(RP.VoRPConstant.NameEnvir, self.root.Transform)
    self.envir = node:AddComponent(typeof(RP.VoRPEnvir))
    self.envir.envirProfile = profile
end

-- The environment's effects exist from its first frame on; call this a frame or two after Build.
function Room:ApplyLook()
    local m = CS.VoRendering.VoRPManager.Instance
    if m ~= nil and self.envir ~= nil then
        m:SetEnvir(self.envir)
    end
end

-- Builds the room under a new root node in the active scene.
function Room.Build()
    local self = setmetatable({ seats = {} }, { __index = Room })
    local scene = Crema.World.Current.Scenes.ActiveScene
    local old = scene:FindRoot("CafeFloor")
    while old ~= nil do
        Crema.CremaObject.DestroyImmediate(old)
        old = scene:FindRoot("CafeFloor")
    end
    self.root = Crema.Node("CafeFloor")
    self.material = Crema.Rendering.Material(Crema.Rendering.LitShader.Create("CafeLit"))
    self.material.Name = "Cafe furniture"
    self.material:SetFloat("_Gloss", 0.2)
    local settings = Crema.Navigation.NavMeshBuildSettings()
    settings.AgentTypeId = 0
    settings.AgentRadius = AGENT_RADIUS
    NavMesh.AddSettings(settings)
    self:BuildCamera()
    self:BuildRoom()
    for i, at in ipairs(TABLES) do
        self:BuildTable(i, at[1], at[2])
    end
    self.builder = Crema.Node("NavMesh", self.root.Transform):AddComponent(typeof(V.VoNavMeshBuilder))
    self.builder.m_Size = Vector3(12, 6, 10)
    self.builder:ImmediatelyUpdateNavMesh()
    Forget(BARISTA)
    local barista = V.SceneRole.CreateRole(self.root.Transform, BARISTA, 3, 0, 0, 3.35, 180)
    barista:Init(0, "Models/Barista", 1000)
    self:Dress(barista, "Models/Barista")
    barista.Transform.Rotation = Rotations.LookRotation(Vector3(0, 0, -1), UP)
    barista:PlayAnim("Idle")
    self.barista = barista
    self:BuildLook()
    return self
end

-- Puts the skinned model on a role; the animator skins into the renderer with the lit material.
function Room:Dress(role, model)
    local body = Crema.Node("Model", role.Transform)
    body:AddComponent(typeof(Crema.Rendering.MeshRenderer)).SharedMaterial = self.material
    body:AddComponent(typeof(V.ModelAnimator)).model = model
    role:InitModel(body.Transform)
end

-- A guest at the door: walking speed, body collider (for clicks), the narrower agent of the room.
function Room:NewGuest(id, speed)
    Forget(id)
    local role = V.SceneRole.CreateRole(self.root.Transform, id, Room.GUEST, Room.DOOR.x, 0, Room.DOOR.z, 0)
    local body = role.Node:AddComponent(typeof(Crema.Physics.CapsuleCollider))
    body.Center = Vector3(0, 0.9, 0)
    body.Radius = 0.3
    body.Height = 1.8
    role:Init(speed, "Models/Customer", 1000)
    self:Dress(role, "Models/Customer")
    role.moveComponment:UpdateNavmeshRadius(AGENT_RADIUS)
    -- The bubble follows a point above the head.
    local head = Crema.Node("Head", role.Transform)
    head.Transform.LocalPosition = Vector3(0, 2.0, 0)
    return role, head.Transform
end

-- The free seat nearest to the given role, or nil when every seat is taken.
function Room:FreeSeatFor(role)
    local id = V.RoleScene.ScanNearestObj(role.Transform, Room.SEAT, Room.FREE)
    for _, seat in ipairs(self.seats) do
        if seat.id == id then
            return seat
        end
    end
    return nil
end

-- Removes the room and everything in it; the role scene forgets its objects.
function Room:Destroy()
    for _, seat in ipairs(self.seats) do
        V.RoleScene.RemoveObj(seat.obj)
    end
    V.RoleScene.RemoveObj(self.barista)
    Crema.CremaObject.Destroy(self.root)
    self.seats = {}
end

return Room
