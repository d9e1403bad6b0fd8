-- Entry script of the demo game. The shell runs require "LuaStart", binds the globals below once
-- and then calls FirstInit. The first screen is the login; after the join the game screen shows
-- the world, the chat panel and the player list (GameWorld, GameChat, GameNet, GameUi).
local config = require "GameConfig"
local ui = require "GameUi"
local net = require "GameNet"
local world = require "GameWorld"
local chat = require "GameChat"

local frames = 0
local screen = {}   -- the objects of the first screen, by role
local game = {}     -- the objects of the game screen, by role
local chatLines = {}
local MAX_CHAT = 6

local function showState(text)
    ui.setText(screen.state, "连接 Connection: " .. text)
    ui.setText(game.state, "连接 " .. text)
end

local function addFirstScreenChat(line)
    chatLines[#chatLines + 1] = line
    while #chatLines > MAX_CHAT do table.remove(chatLines, 1) end
    ui.setText(screen.chat, table.concat(chatLines, "\n"))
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

-- The player list: every avatar as a PlayerBrief, sorted by level (highest first), then by name in
-- Chinese order.
local function refreshPlayers()
    if not game.players then return end
    local list = PlayerBrief.NewList()
    for id, a in pairs(world.avatars) do list:Add(PlayerBrief(id, ui.clean(a.name, 24), a.level or 1)) end
    SortUtil.Sort(list, "!level", "#name")
    local rows = { "在线 Players (" .. list.Count .. ")" }
    for i = 0, math.min(list.Count, 12) - 1 do
        local p = list[i]
        rows[#rows + 1] = string.format("Lv%-3d %s", p.level, p.name)
    end
    game.playerOrder = {}
    for i = 0, list.Count - 1 do game.playerOrder[i + 1] = list[i].name end
    ui.setText(game.players, table.concat(rows, "\n"))
end

local function showStatus()
    local me = world.me
    if not game.status or not me then return end
    local area = world.area()
    local where = area == "safety" and "  安全区 Safety area" or area == "hiding" and "  藏身处 Hiding place" or ""
    ui.setText(game.status, string.format("%s  Lv%d  (%d,%d)%s", ui.clean(me.name, 24), me.level or 1, me.cx, me.cy, where))
    me.img.color = Color(me.img.color.r, me.img.color.g, me.img.color.b, area == "hiding" and 0.45 or 1)
end

-- Messages of the server -------------------------------------------------------------------------

local function playerName(id)
    local a = world.avatars[id]
    return a and a.name
end

local function playerIds()
    local ids = {}
    for id, a in pairs(world.avatars) do ids[a.name] = id end
    return ids
end

net.handlers[net.WELCOME] = function(bytes)
    local id, x, y = string.unpack(">i4i4i4", bytes, 3)
    -- A new session (first join, or the server came back): the world starts over.
    for other in pairs(world.avatars) do world.removeAvatar(other) end
    net.playerId = id
    world.pendingMe = { x = x, y = y }
end

net.handlers[net.JOINED] = function(bytes)
    local id, name, x, y = string.unpack(">i4s2i4i4", bytes, 3)
    if world.avatars[id] then return end
    local isMe = id == net.playerId
    world.addAvatar(id, name, x, y, isMe)
    if isMe then
        net.joinedAs = name
        chat.systemLine("你已进入世界 You joined as " .. name)
        if not game.greeted then
            game.greeted = true
            net.chat(config.greeting)
        end
    else
        chat.systemLine(name .. " 来了 joined")
    end
    refreshPlayers()
end

net.handlers[net.MOVED] = function(bytes)
    local id, x, y = string.unpack(">i4i4i4", bytes, 3)
    if not world.moveAvatar(id, x, y) then print("GameStart: move of unknown player " .. id .. " ignored") end
end

net.handlers[net.LEFT] = function(bytes)
    local id = string.unpack(">i4", bytes, 3)
    local name = playerName(id)
    if not world.removeAvatar(id) then print("GameStart: unknown player " .. id .. " left") return end
    chat.systemLine(name .. " 离开了 left")
    refreshPlayers()
end

net.handlers[net.LEVEL] = function(bytes)
    local id, level = string.unpack(">i4i4", bytes, 3)
    if not world.setLevel(id, level) then print("GameStart: level of unknown player " .. id .. " ignored") return end
    refreshPlayers()
end

net.handlers[net.CHAT] = function(bytes)
    local id, name, text = string.unpack(">i4s2s2", bytes, 3)
    chat.chatLine(id, name, text)
    -- The first screen keeps the last lines as plain text: what players typed shows as typed.
    addFirstScreenChat(RichTextUtil.Escape(ui.clean(name, 24)) .. ": " .. RichTextUtil.Escape(ui.clean(text, 120)))
    ui.play("event:/ui/chat")
end

net.handlers[net.WHISPERED] = function(bytes)
    local id, from, to, text = string.unpack(">i4s2s2s2", bytes, 3)
    chat.whisperLine(id, from, to, text)
    ui.play("event:/ui/chat")
end

net.handlers[net.REFUSED] = function(bytes)
    local why = string.unpack(">s2", bytes, 3)
    chat.systemLine("refused: " .. why)
    addFirstScreenChat("refused: " .. RichTextUtil.Escape(ui.clean(why, 120)))
end

-- The game screen --------------------------------------------------------------------------------

local function titleEffects(t)
    local g = t.gameObject:AddComponent(TextGradient)
    g.topColor = Color32(255, 240, 180, 255)
    g.bottomColor = Color32(230, 140, 40, 255)
    local o = t.gameObject:AddComponent(CustomOutLine)
    o.effectColor = Color(0.25, 0.1, 0.02, 1)
    o.effectDistance = Vector2(2, 2)
end

-- The start-up's loading view stays under the first screen until the game has its own screen.
local function dropLoadingView()
    local load = GameObject.Find("LoadingPart/Load") or GameObject.Find("Load")
    if load then
        EngineObject.Destroy(load)
        print("GameStart: loading view closed")
    end
end

-- A runtime hot update of what the server lists and the package lacks (the "news" bundle), its
-- progress on the screen, then the news text from it.
local function startNewsUpdate()
    local ok, err = pcall(LuaCallShellUtil.StartHotUpdate, 2)
    if not ok then ui.setText(game.news, "更新 Update: " .. tostring(err)) return end
    game.hotUpdating = true
end

local function showNews()
    LuaCallShellUtil.LoadAsset("ui/news", function(obj, path)
        if obj and obj.text then
            ui.setText(game.news, "公告 News: " .. ui.clean(obj.text, 80))
        else
            ui.setText(game.news, "公告 News: (none)")
        end
    end)
end

local function pollNewsUpdate()
    if not game.hotUpdating then return end
    local info = LuaCallShellUtil.GetHotUpdateInfo()
    ui.setText(game.news, string.format("更新 Update: %d/%d files, %d/%d KB", info.CurrCount, info.AllCount, info.CurrSize, info.AllSize))
    if info.CurrCount >= info.AllCount then
        game.hotUpdating = false
        showNews()
    end
end

-- An HTTP asset from the development server: its check list, first line shown.
local function fetchHttpAsset()
    local base = GameDefine.UpdateUrl
    if not base or base == "" then return end
    LuaCallShellUtil.LoadHttpAsset(base .. "check.txt", 1, function(obj, path)
        local text = type(obj) == "string" and obj or (obj and obj.text)
        if text then
            ui.setText(game.http, "HTTP " .. ui.clean(text:match("^[^\n]*") or "", 60))
        else
            ui.setText(game.http, "HTTP: " .. tostring(path) .. " failed")
        end
    end)
end

-- A root canvas scaled with the screen from 1280 × 720: over everything (overlay), or drawn by a
-- camera, where particle effects can lie between its graphics.
local function screenCanvas(name, order, camera)
    local canvasGo = GameObject(name)
    canvasGo:AddComponent(RectTransform)
    local canvas = canvasGo:AddComponent(Canvas)
    if camera then
        canvas.renderMode = RenderMode.ScreenSpaceCamera
        canvas.worldCamera = camera
        canvas.planeDistance = 100
    else
        canvas.renderMode = RenderMode.ScreenSpaceOverlay
    end
    canvas.sortingOrder = order
    local scaler = canvasGo:AddComponent(CanvasScaler)
    scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = Vector2(1280, 720)
    scaler.matchWidthOrHeight = 0.5
    canvasGo:AddComponent(GraphicRaycaster)
    return canvasGo
end

local function buildGame()
    -- The world is drawn by the game scene's camera, so its effects sort in among its tiles and
    -- figures; the panels lie over it on an overlay canvas (and take the clicks first).
    local cameraGo = GameObject.Find("MainCamera")
    local camera = cameraGo and cameraGo:GetComponent(Camera)
    game.worldCanvas = screenCanvas("GameWorld", 0, camera)
    game.camera = camera
    local canvasGo = screenCanvas("GameScreen", 10, nil)
    local root = canvasGo.transform
    game.canvas = canvasGo
    world.build(game.worldCanvas.transform, game.worldAtlas == true)

    local _, top = ui.anchored("TopBar", root, 1280, 40, 0.5, 1, 0, 0)
    local bar = top.gameObject:AddComponent(Image)
    bar.color = Color(0, 0, 0, 0.45)
    local title = ui.label("Title", top, config.name, 28, 200, 40, -540, 0, Color(1, 1, 1, 1))
    titleEffects(title)
    game.state = ui.label("State", top, "", 16, 330, 24, -270, 0, Color(0.8, 0.9, 1, 1))
    game.status = ui.label("Status", top, "", 16, 420, 24, 110, 0, Color(1, 1, 0.85, 1))
    game.news = ui.label("News", top, "", 14, 330, 24, 470, 0, Color(0.85, 1, 0.85, 1))

    local _, side = ui.anchored("PlayerList", root, 220, 250, 1, 1, -40, -50)
    local sideBg = side.gameObject:AddComponent(Image)
    sideBg.color = Color(0, 0, 0, 0.4)
    game.players = ui.label("Players", side, "", 15, 200, 240, 0, 0, Color(1, 1, 1, 1))
    game.players.alignment = TextAnchor.UpperLeft
    game.http = ui.label("Http", root, "", 12, 420, 18, 0, 0, Color(0.7, 0.7, 0.7, 1))
    game.http.rectTransform.anchorMin, game.http.rectTransform.anchorMax = Vector2(0.5, 0), Vector2(0.5, 0)
    game.http.rectTransform.anchoredPosition = Vector2(150, 12)

    -- A vertical banner on the right edge.
    -- One line of layout: TextVertical stands it up as a column.
    local banner = ui.label("Banner", root, config.name .. "·月影之城", 24, 260, 30, 0, 0, Color(1, 0.85, 0.5, 1))
    banner.rectTransform.anchorMin, banner.rectTransform.anchorMax = Vector2(1, 0.5), Vector2(1, 0.5)
    banner.rectTransform.anchoredPosition = Vector2(-150, -40)
    local vertical = banner.gameObject:AddComponent(TextVertical)
    vertical.spacing = 1

    chat.playerName = playerName
    chat.playerIds = playerIds
    chat.onSend = function(text, to)
        if to then net.whisper(to, text) else net.chat(text) end
    end
    chat.onLink = function(id)
        local name = playerName(id)
        if name then chat.whisper(name) else print("GameStart: link to unknown player " .. id) end
    end
    chat.build(root)

    world.onStep = function(x, y)
        net.move(x, y)
        if world.moves % 2 == 0 then ui.play("event:/world/footstep") end
        showStatus()
    end
    showState(net.state)
    dropLoadingView()
    startNewsUpdate()
    fetchHttpAsset()
end

-- The first screen: the login -----------------------------------------------------------------------

local function randomName()
    local syllables = { "li", "mo", "xu", "an", "ya", "ren", "qiu", "lan", "feng", "yun" }
    math.randomseed(os.time() + math.floor(os.clock() * 1000))
    return syllables[math.random(#syllables)] .. syllables[math.random(#syllables)] .. math.random(10, 99)
end

local function enterGame()
    local name = screen.nameInput and screen.nameInput.text or ""
    name = ui.clean(name, 24):gsub("^%s+", ""):gsub("%s+$", "")
    if name == "" then name = randomName() end
    game.loginName = name
    -- The SDK's login first (the desktop bridge answers in the next frame); then the game server.
    local ok, err = pcall(function()
        VaskSDK.invoke("setCallbackLoginState", VaskParam(), function(code, msg, data)
            print("GameStart: SDK login " .. tostring(code) .. " " .. tostring(msg))
            game.sdkUser = data
        end)
        local p = VaskParam()
        p:put("name", name)
        VaskSDK.invoke("login", p)
    end)
    if not ok then print("GameStart: SDK login not available: " .. tostring(err)) end
    if not game.canvas then buildGame() end
    if screen.canvas then screen.canvas:SetActive(false) end
    net.start(config.gameHost, config.gamePort, name)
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

    ui.image("Background", root, 1280, 720, 0, 0, Color(0.08, 0.09, 0.16, 1))
    screen.title = ui.label("Title", root, config.name .. "  Moonlight Legend", 48, 1000, 80, 0, 250, Color(1, 0.9, 0.6, 1))
    titleEffects(screen.title)
    screen.version = ui.label("Version", root, "资源版本 Resource version: " .. tostring(Global.OutVersion or Global.PackVersion or config.version), 22, 800, 36, 0, 190)

    ui.label("NameLabel", root, "角色名 Name", 20, 200, 36, -260, 130)
    screen.nameInput = InputField.Create(root, Vector2(320, 44), CommonUtil.GetFont(nil), 22, "输入名字 Type a name")
    screen.nameInput.gameObject.name = "NameInput"
    screen.nameInput.rectTransform.anchoredPosition = Vector2(0, 130)
    screen.nameInput.CharacterLimit = 24
    screen.nameInput.text = config.playerName or randomName()
    screen.nameInput.OnSubmit:AddListener(function() enterGame() end)

    local button
    button, screen.buttonText = ui.button("EnterButton", root, "进入游戏 Enter", 320, 72, 0, 50, Color(0.85, 0.55, 0.2, 1), function(go)
        ui.play("event:/world/footstep")
        enterGame()
    end)
    screen.button = button.gameObject

    screen.state = ui.label("State", root, "", 22, 900, 36, 0, -20)
    screen.chat = ui.label("Chat", root, "", 20, 900, 160, 0, -130)
    screen.status = ui.label("Status", root, "", 18, 1200, 30, 0, -330, Color(0.7, 0.7, 0.7, 1))
    showState(net.state)

    local len, info = pathLength()
    if len then
        ui.setText(screen.status, string.format("A* %s %d→%d: %.1f cells, %s", config.blockMap, config.pathFrom[1], config.pathTo[1], len, info))
    else
        ui.setText(screen.status, "A* " .. config.blockMap .. ": " .. tostring(info))
    end
end

net.onState = function(state, detail)
    showState(state .. (detail and (" · " .. detail) or ""))
    if detail then chat.systemLine("连接 " .. state .. ": " .. detail) end
end

-- What the tests and the developer console may look at.
DemoScreen = screen
DemoGame = game
DemoNet = net
DemoWorld = world
DemoChat = chat
DemoSound = ui.sound
DemoConnect = enterGame

-- The screen point (pixels from the bottom left) at the centre of a UI object, for the console's
-- click line: "x y".
function DemoScreenPoint(go)
    local rt = go and go:GetComponent(RectTransform)
    if not rt then return nil end
    local r = rt.rect
    local p = rt:TransformPoint(Vector3(r.x + r.width / 2, r.y + r.height / 2, 0))
    -- On the world's camera canvas the point is where that camera shows it; on an overlay, pixels.
    local canvas = go:GetComponentInParent(Canvas)
    if canvas and canvas.rootCanvas.renderMode == RenderMode.ScreenSpaceCamera and canvas.rootCanvas.worldCamera then
        p = canvas.rootCanvas.worldCamera:WorldToScreenPoint(p)
    end
    return string.format("%.1f %.1f", p.x, p.y)
end

-- The screen point of a cell's centre in the world view: "x y".
function DemoCellPoint(x, y)
    local me = world.me
    if not me then return nil end
    local rect = game.worldCanvas:GetComponent(RectTransform).rect
    local scale = Screen.width / rect.width
    return string.format("%.1f %.1f", Screen.width / 2 + (x + 0.5 - me.x) * world.CELL * scale,
        Screen.height / 2 - (y + 0.5 - me.y) * world.CELL * scale)
end
-- The screen point of the first world effect of a kind ("quest", "portal"): "x y", where the
-- world's camera shows its origin.
function DemoEffectPoint(kind)
    for _, e in ipairs(world.effects) do
        if e.kind == kind and game.camera then
            local p = game.camera:WorldToScreenPoint(e.go.transform.position)
            return string.format("%.1f %.1f", p.x, p.y)
        end
    end
    return nil
end
DemoScriptVersion = config.version

-- The world atlas comes with the update; the game screen uses flat colours without it.
local function preloadAtlas()
    local ok = pcall(AtlasUtil.PreloadAtlas, "world", function(obj, path)
        print("GameStart: world atlas " .. (obj and "loaded" or "not there (flat colours)"))
        game.worldAtlas = obj ~= nil
        if obj then world.useAtlas() end
    end)
    if not ok then print("GameStart: no world atlas") end
    ok = pcall(AtlasUtil.PreloadAtlas, "chatface", function(obj, path)
        if obj then chat.useAtlas() else print("GameStart: no chatface atlas") end
    end)
    if not ok then print("GameStart: no chatface atlas") end
end

local function startGame()
    preloadAtlas()
    local ok, err = pcall(buildScreen)
    if ok then
        print("LuaStart: first screen shown (scene " .. SceneManager.ActiveScene.name .. ")")
    else
        print("LuaStart: first screen failed: " .. tostring(err))
    end
    -- Without the game's scene the loading view is still there: the first screen covers it.
    local loading = ok and GameObject.Find("LoadingPart")
    if loading then loading:SetActive(false) end
    ui.startSound()
    -- A name from the command line logs in at once.
    if config.autoLogin then
        local ok2, err2 = pcall(enterGame)
        if not ok2 then print("LuaStart: login failed: " .. tostring(err2)) end
    end
end

-- The game's own scene (the scene bundle "scene/game"): loading it takes the start-up scene's
-- objects away, the loading view with them; the Lua host stays (its object survives scene loads).
-- The screens are built in it. Without the bundle the game runs in the start-up scene.
local SCENE_BUNDLE, SCENE_NAME = "scene/game", "Game"
local function loadGameScene(andThen)
    local started = false
    local function go()
        if started then return end
        started = true
        andThen()
    end
    local ok, err = pcall(LuaCallShellUtil.LoadAsset, SCENE_BUNDLE, function(bundle, path)
        local loaded = bundle ~= nil and SceneManager.HasScene(SCENE_NAME) and SceneManager.LoadScene(SCENE_NAME)
        if loaded then
            print("LuaStart: scene " .. SCENE_NAME .. " loaded (the start-up scene's objects are gone)")
        else
            print("LuaStart: no scene " .. SCENE_NAME .. " in " .. tostring(path) .. "; the game stays in the start-up scene")
        end
        go()
    end)
    if not ok then
        print("LuaStart: the scene bundle could not be asked for: " .. tostring(err))
        go()
    end
end

function FirstInit()
    print("LuaStart: FirstInit, scripts of resource version " .. config.version .. " (" .. config.name .. ")")
    loadGameScene(startGame)
end

-- The connection's work of the frame.
local function pump()
    net.update()
end

function Update(gameTime, realTime, deltaTime)
    frames = frames + 1
    pump()
    if world.pendingMe and world.avatars[net.playerId] then world.pendingMe = nil end
    local ok, err = pcall(world.update, deltaTime)
    if not ok then print("LuaStart: world update failed: " .. tostring(err)) end
    if frames % 15 == 0 then
        showStatus()
        pollNewsUpdate()
    end
end

function LateUpdate()
end

function ApplicationPause(isPause)
end

function ListenerToc(bytes, socketType)
    net.receive(bytes)
end

-- The screens belong to these scripts: a reload of the scripts builds them again.
local function dropScreens()
    if screen.canvas and not screen.canvas.isDestroyed then EngineObject.Destroy(screen.canvas) end
    if game.canvas and not game.canvas.isDestroyed then EngineObject.Destroy(game.canvas) end
    if game.worldCanvas and not game.worldCanvas.isDestroyed then EngineObject.Destroy(game.worldCanvas) end
    screen.canvas, game.canvas, game.worldCanvas = nil, nil, nil
    world.destroy()
    chat.destroy()
end

function DestroyGame()
    print("LuaStart: DestroyGame after " .. frames .. " frames")
    ui.stopSound()
    net.close()
    dropScreens()
end

function ondestroy()
    net.close()
    dropScreens()
end
