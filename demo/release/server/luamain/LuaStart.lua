-- Entry script of the demo game. The shell runs require "LuaStart", binds the globals below once
-- and then calls FirstInit.
local config = require "GameConfig"

local frames = 0
local hotfix = "luamain"

-- The first screen ------------------------------------------------------------------------------

local screen = {}   -- the objects of the first screen, by role
local chatLines = {}
local MAX_CHAT = 6

-- Sounds of the game bank that the package carries (a relative bank path is read from the package).
local sound = { ambience = 0 }

local function play(path)
    local ok, key = pcall(SoundUtil.PlayOneShot, path)
    return ok and key or 0
end

local function startSound()
    local ok, err = pcall(SoundUtil.LoadBank, "game.bank", "game")
    if not ok then print("LuaStart: no sound bank: " .. tostring(err)) return end
    sound.ambience = play("event:/ambient/town")
    print("LuaStart: sound bank game, ambience " .. tostring(sound.ambience))
end

-- A UI object of the given size, centred on (x, y) from its parent's centre.
local function node(name, parent, w, h, x, y)
    local go = GameObject(name)
    local rt = go:AddComponent(RectTransform)
    if parent then rt:SetParent(parent, false) end
    rt.sizeDelta = Vector2(w, h)
    rt.anchoredPosition = Vector2(x, y)
    return go, rt
end

local function label(name, parent, text, size, w, h, x, y, color)
    local go = node(name, parent, w, h, x, y)
    local t = go:AddComponent(Text)
    t.font = CommonUtil.GetFont(nil)   -- the game font the start-up set
    t.fontSize = size
    t.alignment = TextAnchor.MiddleCenter
    t.raycastTarget = false
    if color then t.color = color end
    t.text = text
    return t
end

local function setText(t, text)
    if t and not t.IsDestroyed then t.text = text end
end

local function showState(text)
    setText(screen.state, "连接 Connection: " .. text)
end

local function showChat()
    setText(screen.chat, table.concat(chatLines, "\n"))
end

local function addChat(line)
    chatLines[#chatLines + 1] = line
    play("event:/ui/chat")
    while #chatLines > MAX_CHAT do table.remove(chatLines, 1) end
    showChat()
end

-- Length of the A* path between the configured cells on the demo block map, in cells.
local function pathLength()
    local ok, astar = pcall(require, "astar")
    if not ok then return nil, "no astar module" end
    local loaded, msg = astar.loadres(config.blockMap, config.mapId)
    if not loaded then return nil, msg end
    local sx, sy = astar.nearest(config.pathFrom[1], config.pathFrom[2])
    local ex, ey = astar.nearest(config.pathTo[1], config.pathTo[2])
    local p = astar.path(sx, sy, ex, ey)
    if not p then return nil, "no path" end
    local len, x, y = 0, sx, sy
    for i = 1, #p, 2 do
        len = len + math.sqrt((p[i] - x) ^ 2 + (p[i + 1] - y) ^ 2)
        x, y = p[i], p[i + 1]
    end
    return len, (#p // 2) .. " turns"
end

-- The game server connection ---------------------------------------------------------------------

local net = { state = "idle", proto = nil, playerId = nil }

local function packString(s)
    return string.pack(">s2", s)
end

local function setState(state)
    net.state = state
    showState(state)
end

local function closeConnection()
    if net.proto then pcall(function() net.proto:Close(false) end) end
    net.proto = nil
end

local function fail(why)
    print("LuaStart: connection " .. why)
    closeConnection()
    setState("failed (" .. why .. ")")
end

local function connect()
    if net.proto then return end   -- already on the way or connected
    local ok, err = pcall(function()
        local proto = ProtoLayer()
        proto:SetType(1)
        proto.client:SetConnectCallback(function(connected)
            if net.proto ~= proto then return end
            if connected then
                proto:DoConnect()
                setState("handshake")
            else
                fail("refused")
            end
        end)
        net.proto = proto
        setState("connecting")
        proto.client:Connect(config.gameHost, config.gamePort, false)
    end)
    if not ok then fail(tostring(err)) end
end

-- Sends one demo world message (operation byte, then its values).
local function send(op, values)
    if not net.proto or (net.state ~= "connected" and net.state ~= "joined") then return false end
    local ok, err = pcall(function() net.proto:SendBytes(string.char(op) .. (values or "")) end)
    if not ok then fail(tostring(err)) end
    return ok
end

-- Called every frame from Update: connection, handshake, then the game messages.
local function pump()
    local proto = net.proto
    if not proto then return end
    local ok, err = pcall(function()
        proto.client:Update()
        if net.state == "handshake" then
            local back = proto:DoCheckConnectBack()
            if back == 2 then
                setState("connected")
                send(1, packString(config.playerName))             -- join
            elseif back == 1 then
                fail("bad handshake reply")
            end
        elseif net.state == "connected" or net.state == "joined" then
            proto:ReceiveAll()
        end
    end)
    if not ok then fail(tostring(err)) end
end

-- A game message from the server: byte 1 is the frame type (buff), byte 2 the world operation.
local function onMessage(bytes)
    if type(bytes) ~= "string" or #bytes < 2 then return end
    local op = bytes:byte(2)
    local ok, err = pcall(function()
        if op == 1 then                                   -- welcome: playerId, x, y
            net.playerId = string.unpack(">i4", bytes, 3)
            setState("joined")
            send(3, packString("你好 hello"))               -- chat
        elseif op == 4 then                               -- chat: playerId, name, text
            local _, name, text = string.unpack(">i4s2s2", bytes, 3)
            -- What players typed shows as typed: markup in it is escaped, never read.
            addChat(RichTextUtil.Escape(name) .. ": " .. RichTextUtil.Escape(text))
        elseif op == 6 then                               -- refused: reason
            addChat("refused: " .. string.unpack(">s2", bytes, 3))
        end
    end)
    if not ok then print("LuaStart: bad message " .. op .. ": " .. tostring(err)) end
end

local function buildScreen()
    local canvasGo = GameObject("FirstScreen")
    canvasGo:AddComponent(RectTransform)
    local canvas = canvasGo:AddComponent(Canvas)
    canvas.renderMode = RenderMode.ScreenSpaceOverlay
    local scaler = canvasGo:AddComponent(CanvasScaler)
    scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = Vector2(1280, 720)
    scaler.matchWidthOrHeight = 0.5
    canvasGo:AddComponent(GraphicRaycaster)
    local root = canvasGo.transform
    screen.canvas = canvasGo

    local bg = node("Background", root, 1280, 720, 0, 0)
    local bgImage = bg:AddComponent(Image)
    bgImage.color = Color(0.08, 0.09, 0.16, 1)
    bgImage.raycastTarget = false

    screen.title = label("Title", root, config.name .. "  Moonlight Legend", 48, 1000, 80, 0, 250, Color(1, 0.9, 0.6, 1))
    screen.version = label("Version", root, "资源版本 Resource version: " .. tostring(Global.OutVersion or Global.PackVersion or config.version), 22, 800, 36, 0, 190)

    local button = node("EnterButton", root, 320, 72, 0, 60)
    local buttonImage = button:AddComponent(Image)
    buttonImage.color = Color(0.85, 0.55, 0.2, 1)
    button:AddComponent(Button)
    screen.button = button
    screen.buttonText = label("Label", button.transform, "进入游戏 Enter", 30, 320, 72, 0, 0, Color(1, 1, 1, 1))
    local click = ClickHandler.Get(button)
    if click then click.onPointerClick = function(go) play("event:/ui/click") play("event:/world/footstep") connect() end end

    screen.state = label("State", root, "", 22, 900, 36, 0, -20)
    screen.chat = label("Chat", root, "", 20, 900, 160, 0, -130)
    screen.status = label("Status", root, "", 18, 1200, 30, 0, -330, Color(0.7, 0.7, 0.7, 1))
    showState(net.state)

    local len, info = pathLength()
    if len then
        setText(screen.status, string.format("A* %s %d→%d: %.1f cells, %s", config.blockMap, config.pathFrom[1], config.pathTo[1], len, info))
    else
        setText(screen.status, "A* " .. config.blockMap .. ": " .. tostring(info))
    end
end

-- What the tests and the developer console may look at.
DemoScreen = screen
DemoNet = net
DemoSound = sound
DemoConnect = connect
DemoScriptVersion = config.version .. " " .. hotfix

function FirstInit()
    print("LuaStart: FirstInit (" .. hotfix .. "), scripts of resource version " .. config.version .. " (" .. config.name .. ")")
    local ok, err = pcall(buildScreen)
    if not ok then print("LuaStart: first screen failed: " .. tostring(err)) end
    -- The first screen covers the whole window: the loading view under it need not be drawn any more.
    local loading = ok and GameObject.Find("LoadingPart")
    if loading then loading:SetActive(false) end
    startSound()
end

function Update(gameTime, realTime, deltaTime)
    frames = frames + 1
    pump()
end

function LateUpdate()
end

function ApplicationPause(isPause)
end

function ListenerToc(bytes, socketType)
    onMessage(bytes)
end

-- The first screen belongs to these scripts: a reload of the scripts builds it again.
local function dropScreen()
    if screen.canvas and not screen.canvas.IsDestroyed then EngineObject.Destroy(screen.canvas) end
    screen.canvas = nil
end

function DestroyGame()
    print("LuaStart: DestroyGame after " .. frames .. " frames")
    pcall(SoundUtil.StopEvent, sound.ambience, true)
    closeConnection()
    dropScreen()
end

function ondestroy()
    closeConnection()
    dropScreen()
end
