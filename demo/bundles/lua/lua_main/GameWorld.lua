-- The world view: the block map drawn as tiles from the "world" atlas around a camera that follows
-- the player, the map's monsters, NPCs, portals and pickups, the avatars of every player with their
-- names, click-to-move along the A* turning points and the floating joystick.
local ui = require "GameUi"
local placement = require "MapPlacement"

local M = {
    CELL = 32,            -- pixels of a cell on the 1280 × 720 canvas
    SPEED = 4,            -- cells a second, walking
    avatars = {},         -- id -> avatar
    count = 0,            -- avatars shown
    me = nil,             -- my avatar
    onStep = nil,         -- function(x, y): my avatar entered a cell
    onArrive = nil,       -- function(avatar): an avatar reached the end of its path
    joystick = { x = 0, y = 0 },
    effects = {},         -- the portals' particle effects: { go, system, cycle, sorting, x, y }
    clicks = 0,
    moves = 0,
}

local astar = require "astar"
local W, H = 0, 0
local codes = {}
local C = M.CELL
local TILE_COLS, TILE_ROWS = 1280 // C + 2, 720 // C + 2
local tiles, tileCodes = {}, {}
local tileOrigin = { x = nil, y = nil }
local root, worldRt, cameraRt, tilesRt, objectsRt, actorsRt, canvasRt
local hasAtlas = false
local sprited = {}   -- { image, sprite name } of everything drawn from the atlas

-- Flat colours of the cell codes while the atlas is not loaded, and their sprites when it is.
local CODE_COLOR = {
    [0] = Color(0.30, 0.52, 0.28, 1), [1] = Color(0.42, 0.38, 0.36, 1), [2] = Color(0.25, 0.45, 0.80, 1),
    [3] = Color(0.78, 0.72, 0.55, 1), [4] = Color(0.16, 0.38, 0.18, 1), [9] = Color(0.05, 0.05, 0.08, 1),
}
local CODE_SPRITE = { [0] = "grass", [1] = "wall", [2] = "water", [3] = "paving", [4] = "bush" }

local function codeAt(x, y)
    if x < 0 or y < 0 or x >= W or y >= H then return 9 end
    return codes[y * W + x + 1]
end
M.codeAt = codeAt

local function readCodes()
    W, H = astar.size()
    for y = 0, H - 1 do
        for x = 0, W - 1 do
            local code = 0
            if astar.isblock(x, y, 0) then code = 1
            elseif astar.isblock(x, y, 1) then code = 2
            else
                local wx, wz = astar.center(x, y)
                if astar.safety(wx, wz) then code = 3 elseif astar.hiding(wx, wz) then code = 4 end
            end
            codes[y * W + x + 1] = code
        end
    end
end

local function paintTile(i, code)
    if tileCodes[i] == code then return end
    tileCodes[i] = code
    local img = tiles[i]
    if not (hasAtlas and CODE_SPRITE[code] and ui.sprite(img, "world", CODE_SPRITE[code])) then
        img.sprite = nil
        img.color = CODE_COLOR[code] or CODE_COLOR[9]
    end
end

-- The tiles cover the screen around the camera; they are repainted when the camera enters another cell.
local function updateTiles(camX, camY, force)
    local x0 = math.floor(camX - TILE_COLS / 2)
    local y0 = math.floor(camY - TILE_ROWS / 2)
    if not force and x0 == tileOrigin.x and y0 == tileOrigin.y then return end
    tileOrigin.x, tileOrigin.y = x0, y0
    tilesRt.anchoredPosition = Vector2(x0 * C, -y0 * C)
    for j = 0, TILE_ROWS - 1 do
        for i = 0, TILE_COLS - 1 do
            paintTile(j * TILE_COLS + i + 1, codeAt(x0 + i, y0 + j))
        end
    end
end

-- Per frame for every walking avatar: two direct calls with numbers, no vector made.
local setX, setY = RectTransformUtil.SetX, RectTransformUtil.SetY
local function place(rt, x, y)
    setX(rt, x * C)
    setY(rt, -y * C)
end

-- An object of the map (cell x, y): a sprite with a name under it.
local function useSprite(img, name)
    sprited[#sprited + 1] = { img = img, name = name }
    if hasAtlas then ui.sprite(img, "world", name) end
end

local function mapObject(kind, name, x, y, sprite, color, size)
    local img = ui.image(kind .. ":" .. name, objectsRt, size or 28, size or 28, 0, 0, color)
    place(img.rectTransform, x + 0.5, y + 0.5)
    useSprite(img, sprite)
    local t = ui.label("Name", img.transform, name, 13, 160, 18, 0, -24, Color(1, 1, 0.8, 1))
    return img, t
end

local function buildObjects()
    for _, m in ipairs(placement.monsters) do
        local img = mapObject("Monster", m.name .. " Lv" .. m.level, m.x, m.y, "monster", Color(0.85, 0.25, 0.25, 1))
        img.gameObject:AddComponent(EffectRotation)   -- a slow wobble
        local r = img.gameObject:GetComponent(EffectRotation)
        if r then r.rotationValue = Vector3(0, 0, 20) end
    end
    for _, n in ipairs(placement.npcs) do
        local img, label = mapObject("Npc", n.name, n.x, n.y, "npc", Color(0.95, 0.8, 0.3, 1))
        -- Someone with something to say has sparks over the head.
        if n.talk and n.talk[1] then
            ui.setText(label, n.name .. ": " .. n.talk[1])
            M.sparkle("quest", img, n.x, n.y)
        end
        label.rectTransform.sizeDelta = Vector2(260, 18)
    end
    for _, p in ipairs(placement.portals) do
        local img = mapObject("Portal", p.name, p.x, p.y, "portal", Color(0.6, 0.3, 0.9, 1), 32)
        M.sparkle("portal", img, p.x, p.y)
    end
    -- Pickups float up and down and turn.
    for _, c in ipairs(placement.pickups) do
        local img = mapObject("Pickup", c.name, c.x, c.y, "gem", Color(0.3, 0.9, 0.9, 1), 20)
        local float = img.gameObject:AddComponent(FloatingObj)
        float.offset = Vector3(0, 4, 0)
        float.angularSpeed = 3
        float.basePosition = img.transform.localPosition
        float:Play()
        local spin = img.gameObject:AddComponent(EffectRotation)
        spin.rotationValue = Vector3(0, 0, 90)
    end
end

-- A looping effect of sparks over a map object: a particle system the world's camera draws, sorted
-- in just above the object's image (RenderQueueModifier), and restarted at the end of every cycle
-- by RenderCirculateActive (the cycle is the system's duration). Under an overlay canvas (no camera)
-- it would not show, so none is made there.
local SPARKS = {
    portal = { rise = 0, from = Color(0.85, 0.6, 1, 1), to = Color(0.4, 0.2, 1, 0) },
    quest = { rise = 22, from = Color(0.55, 0.95, 1, 1), to = Color(0.3, 0.6, 1, 0) },
}

function M.sparkle(kind, target, x, y)
    local look = SPARKS[kind]
    local canvas = target.canvas
    if not look or not canvas or canvas.rootCanvas.renderMode ~= RenderMode.ScreenSpaceCamera then return nil end
    local effect = GameObject("Sparkle:" .. kind)
    effect:SetActive(false)
    effect.layer = 5
    effect.transform:SetParent(objectsRt, false)
    effect.transform.localPosition = Vector3((x + 0.5) * C, -(y + 0.5) * C + look.rise, 0)
    local sparks = GameObject("Sparks")
    sparks.layer = 5
    sparks.transform:SetParent(effect.transform, false)
    local ps = sparks:AddComponent(ParticleSystem)
    ps.duration, ps.loop, ps.emissionRate, ps.maxParticles = 1.5, true, 50, 90
    -- Positions and speeds in the canvas' pixels (local space); sizes in the camera's world units
    -- (the canvas lies 100 units in front of it: 0.9 units are about 6 pixels of 1280 × 720).
    ps.startLifetime, ps.startSpeed, ps.startSize = 1.2, 30, 0.9
    ps.shapeRadius, ps.direction = 12, Vector3(0, 1, 0)
    ps.sizeStart, ps.sizeEnd = 1, 0.3
    ps.colorStart, ps.colorEnd = look.from, look.to
    ps.simulationSpace = ParticleSimulationSpace.Local
    sparks:AddComponent(ParticleSystemRenderer).sharedMaterial = Material(Shader.Find("Particles/Additive"))
    local sorting = effect:AddComponent(RenderQueueModifier)
    sorting.Target = target
    sorting.RenderType = 1
    local cycle = effect:AddComponent(RenderCirculateActive)
    effect:SetActive(true)
    local e = { kind = kind, go = effect, system = ps, cycle = cycle, sorting = sorting, x = x, y = y, restarts = 0, last = 0 }
    M.effects[#M.effects + 1] = e
    return e
end

-- Counts the cycles' restarts (the time in the cycle went back).
local function watchEffects()
    for _, e in ipairs(M.effects) do
        local t = e.cycle.elapsed
        if t < e.last then e.restarts = e.restarts + 1 end
        e.last = t
    end
end

-- Avatars ----------------------------------------------------------------------------------------

local function clampCell(x, y, what)
    if x < 0 or y < 0 or x >= W or y >= H then
        print(string.format("GameWorld: %s at (%d,%d) is outside the %d×%d map; shown at its edge", what, x, y, W, H))
        x = math.max(0, math.min(W - 1, x))
        y = math.max(0, math.min(H - 1, y))
    end
    return x, y
end

local function labelText(a)
    return ui.clean(a.name, 24) .. "  Lv" .. tostring(a.level or 1)
end

function M.addAvatar(id, name, x, y, isMe)
    if M.avatars[id] then return M.avatars[id] end
    x, y = clampCell(x, y, "player " .. id)
    local img = ui.image("Avatar" .. id, actorsRt, 26, 30, 0, 0, isMe and Color(0.3, 0.6, 1, 1) or Color(1, 0.55, 0.2, 1))
    useSprite(img, isMe and "hero" or "player")
    local a = { id = id, name = name, level = 1, x = x + 0.5, y = y + 0.5, cx = x, cy = y, path = {}, img = img, rt = img.rectTransform, isMe = isMe }
    -- Names stay plain text (no markup is read), so any name shows as the server sent it.
    a.label = ui.label("Name", img.transform, labelText(a), 14, 220, 20, 0, 26, isMe and Color(0.7, 0.9, 1, 1) or Color(1, 1, 1, 1))
    place(a.rt, a.x, a.y)
    M.avatars[id] = a
    M.count = M.count + 1
    if isMe then M.me = a end
    return a
end

function M.setLevel(id, level)
    local a = M.avatars[id]
    if not a then return false end
    a.level = level
    ui.setText(a.label, labelText(a))
    return true
end

function M.removeAvatar(id)
    local a = M.avatars[id]
    if not a then return false end
    if not a.img.isDestroyed then EngineObject.Destroy(a.img.gameObject) end
    M.avatars[id] = nil
    M.count = M.count - 1
    if M.me == a then M.me = nil end
    return true
end

-- Another player stepped to a cell: its avatar walks there after the steps it has not shown yet.
function M.moveAvatar(id, x, y)
    local a = M.avatars[id]
    if not a then return false end
    x, y = clampCell(x, y, "player " .. id)
    if a.isMe then
        -- The server put me back (a refused step): go where it says unless already walking there.
        if math.abs(a.x - (x + 0.5)) + math.abs(a.y - (y + 0.5)) > 1.5 then
            a.path = {}
            a.x, a.y, a.cx, a.cy = x + 0.5, y + 0.5, x, y
            place(a.rt, a.x, a.y)
        end
        return true
    end
    a.steps = (a.steps or 0) + 1
    local path = a.path
    if #path > 24 then   -- far behind: jump
        a.path = {}
        a.x, a.y = x + 0.5, y + 0.5
        place(a.rt, a.x, a.y)
    else
        path[#path + 1] = { x = x + 0.5, y = y + 0.5 }
    end
    a.cx, a.cy = x, y
    return true
end

-- Walks the avatar along its path for dt seconds; true when it moved.
local function walk(a, dt)
    local path = a.path
    if #path == 0 then return false end
    local speed = M.SPEED * (a.isMe and 1 or (1 + (#path - 1) * 0.25))
    local left = speed * dt
    while left > 0 and #path > 0 do
        local t = path[1]
        local dx, dy = t.x - a.x, t.y - a.y
        local d = math.sqrt(dx * dx + dy * dy)
        if d <= left then
            a.x, a.y = t.x, t.y
            table.remove(path, 1)
            left = left - d
        else
            a.x, a.y = a.x + dx / d * left, a.y + dy / d * left
            left = 0
        end
    end
    place(a.rt, a.x, a.y)
    if a.isMe then
        local cx, cy = math.floor(a.x), math.floor(a.y)
        if (cx ~= a.cx or cy ~= a.cy) and codeAt(cx, cy) ~= 1 then
            a.cx, a.cy = cx, cy
            M.moves = M.moves + 1
            if M.onStep then M.onStep(cx, cy) end
        end
    end
    if #path == 0 and M.onArrive then M.onArrive(a) end
    return true
end

-- Click-to-move: the A* turning points from my cell to the cell (or the nearest free one).
function M.walkTo(x, y)
    local me = M.me
    if not me then return nil end
    if x < 0 or y < 0 or x >= W or y >= H then return nil end
    x, y = astar.nearest(x, y)
    local points = astar.path(me.cx, me.cy, x, y)
    if not points then return nil end
    me.path = {}
    -- From the avatar's place to its own cell's centre first, so every step is a whole cell.
    me.path[1] = { x = me.cx + 0.5, y = me.cy + 0.5 }
    for i = 1, #points, 2 do me.path[#me.path + 1] = { x = points[i] + 0.5, y = points[i + 1] + 0.5 } end
    M.target = { x = x, y = y }
    return x, y, #points // 2
end

-- The cell under a screen point (pixels from the bottom left).
function M.cellAt(px, py)
    local me = M.me
    local camX, camY = me and me.x or W / 2, me and me.y or H / 2
    local rect = canvasRt.rect
    local scale = Screen.width / rect.width
    local lx = (px - Screen.width / 2) / scale
    local ly = (py - Screen.height / 2) / scale
    return math.floor(camX + lx / C), math.floor(camY - ly / C)
end

local function onWorldClick(go, eventData)
    local p = eventData.position
    local x, y = M.cellAt(p.x, p.y)
    M.clicks = M.clicks + 1
    local tx, ty, turns = M.walkTo(x, y)
    print(string.format("GameWorld: click at cell (%d,%d) → %s", x, y, tx and string.format("(%d,%d), %d turns", tx, ty, turns) or "no way"))
end

-- The joystick: a direction turns into the last free cell of a straight walk that way.
local function joystickStep()
    local j = M.joystick
    local me = M.me
    if not me or (j.x == 0 and j.y == 0) then return end
    local dx = (j.x > 0.38 and 1) or (j.x < -0.38 and -1) or 0
    local dy = (j.y > 0.38 and -1) or (j.y < -0.38 and 1) or 0   -- screen up is map row up
    if dx == 0 and dy == 0 then return end
    if #me.path > 1 and j.dx == dx and j.dy == dy then return end
    j.dx, j.dy = dx, dy
    local last = AStar.Instance:GetJoystickPath(me.cx, me.cy, Vector2Int(dx, dy))
    if last.x == me.cx and last.y == me.cy then return end
    me.path = { { x = me.cx + 0.5, y = me.cy + 0.5 } }
    -- One cell at a time so that a change of direction takes effect at the next cell.
    me.path[2] = { x = me.cx + dx + 0.5, y = me.cy + dy + 0.5 }
end

local function buildJoystick(parent)
    local pad, padRt = ui.anchored("Joystick", parent, 300, 300, 1, 0, -20, 20)
    local padImg = pad:AddComponent(Image)
    padImg.color = Color(1, 1, 1, 0.04)
    local stick = pad:AddComponent(ScrollCircle)
    stick.movement = ScrollRect.MovementType.Unrestricted
    stick.inertia = false
    local bg = ui.image("StickBg", padRt, 160, 160, 0, 0, Color(1, 1, 1, 0.18))
    local thumb = ui.image("Thumb", padRt, 60, 60, 0, 0, Color(1, 1, 1, 0.55))
    useSprite(bg, "ring")
    useSprite(thumb, "knob")
    bg.gameObject:SetActive(false)
    thumb.gameObject:SetActive(false)
    stick:Init(bg.gameObject, thumb.rectTransform, 8, 0)
    stick:SetChangeCallback(function(x, y) M.joystick.x, M.joystick.y = x, y end)
    ui.label("Hint", padRt, "摇杆 Joystick", 14, 200, 20, 0, -130, Color(1, 1, 1, 0.5))
    M.stick = stick
end

-- The atlas arrived after the world was built: every tile and figure takes its sprite now.
function M.useAtlas()
    if hasAtlas then return end
    hasAtlas = true
    for _, s in ipairs(sprited) do
        if not s.img.isDestroyed then ui.sprite(s.img, "world", s.name) end
    end
    tileCodes = {}
    if cameraRt then M.follow(true) end
end

-- Builds the world under the canvas' transform; the map must be loaded in astar.
function M.build(canvasTransform, withAtlas)
    hasAtlas = withAtlas
    canvasRt = canvasTransform
    readCodes()
    local world, wrt = ui.node("World", canvasTransform, 1280, 720, 0, 0)
    ui.stretch(wrt)
    worldRt = wrt
    local bg = world:AddComponent(Image)
    bg.color = CODE_COLOR[9]
    bg.raycastTarget = true
    local listener = UIEventListener.Get(world)
    listener.onClickData = onWorldClick
    local cam, crt = ui.node("Camera", wrt, 0, 0, 0, 0)
    cameraRt = crt
    local tl, trt = ui.node("Tiles", crt, 0, 0, 0, 0)
    tilesRt = trt
    for j = 0, TILE_ROWS - 1 do
        for i = 0, TILE_COLS - 1 do
            local img = ui.image("T", trt, C, C, (i + 0.5) * C, -(j + 0.5) * C, CODE_COLOR[9])
            tiles[j * TILE_COLS + i + 1] = img
        end
    end
    local _, ort = ui.node("Objects", crt, 0, 0, 0, 0)
    objectsRt = ort
    local _, art = ui.node("Actors", crt, 0, 0, 0, 0)
    actorsRt = art
    buildObjects()
    buildJoystick(wrt)
    M.follow(true)
    return world
end

-- The camera on my avatar (the map's centre before I joined).
function M.follow(force)
    local me = M.me
    local x, y = me and me.x or W / 2, me and me.y or H / 2
    place(cameraRt, -x, -y)
    updateTiles(x, y, force)
end

function M.update(dt)
    if not cameraRt then return end
    joystickStep()
    watchEffects()
    for _, a in pairs(M.avatars) do walk(a, dt) end
    M.follow(false)
end

-- Where my avatar stands: "safety", "hiding" or nil.
function M.area()
    local me = M.me
    if not me then return nil end
    local code = codeAt(me.cx, me.cy)
    return (code == 3 and "safety") or (code == 4 and "hiding") or nil
end

function M.destroy()
    M.avatars, M.count, M.me, M.effects = {}, 0, nil, {}
    tiles, tileCodes, tileOrigin, sprited = {}, {}, { x = nil, y = nil }, {}
    cameraRt = nil
end

return M
