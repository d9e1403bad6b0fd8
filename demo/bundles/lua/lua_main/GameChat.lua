-- The chat panel: lines of rich chat text (MotionTextChat: emoticons from the "chatface" atlas,
-- player names as links) in a vertical list, a tab bar that scrolls sideways, an input field, and
-- an emoticon picker. What players typed is always escaped: only the emoticon codes ("[smile]") and
-- mentions of players in the world ("@bob") become markup, made here.
local ui = require "GameUi"

local M = {
    lines = {},          -- { go, text, chat, channel, height }
    MAX_LINES = 60,
    MAX_SHOWN_CHARS = 300,
    whisperTo = nil,
    channel = "all",     -- the tab shown: all, whisper, system
    onSend = nil,        -- function(text, whisperTo)
    onLink = nil,        -- function(playerId): a name was clicked
    playerName = nil,    -- function(id) -> name or nil
    playerIds = nil,     -- function() -> { [name] = id } of the players in the world
    linkClicks = 0,
    animations = {},     -- the picker's animated faces, started once the atlas is loaded
    atlasReady = false,
}

-- Still faces and animated ones (frames "wx_00" …); the code typed is "[name]".
M.FACES = { "smile", "laugh", "angry", "heart", "sleep", "wx", "lv", "hh" }
local ANIMATED = { wx = true, lv = true, hh = true }
local isFace = {}
for _, f in ipairs(M.FACES) do isFace[f] = true end

local panelRt, listRt, contentRt, viewportRt, listScroll, input, whisperLabel, picker
local LIST_W, LIST_H = 440, 210

local function esc(s) return RichTextUtil.Escape(s) end

-- The markup of a player's words: escaped text, with the emoticon codes and the mentions of known
-- players turned into emoticons and links.
function M.markupOf(text)
    text = ui.clean(text, M.MAX_SHOWN_CHARS)
    local ids = M.playerIds and M.playerIds() or {}
    local names = {}
    for name in pairs(ids) do names[#names + 1] = name end
    table.sort(names, function(a, b) return #a > #b end)   -- the longest name first
    local out, i, plainFrom = {}, 1, 1
    local function flush(upTo)
        if upTo >= plainFrom then out[#out + 1] = esc(text:sub(plainFrom, upTo)) end
    end
    while i <= #text do
        local c = text:sub(i, i)
        local handled = false
        if c == "[" then
            local close = text:find("]", i + 1, true)
            local face = close and text:sub(i + 1, close - 1)
            if face and isFace[face] then
                flush(i - 1)
                out[#out + 1] = "<spt>" .. face .. (ANIMATED[face] and "_00" or "") .. "</spt>"
                i = close + 1
                plainFrom = i
                handled = true
            end
        elseif c == "@" then
            for _, name in ipairs(names) do
                if text:sub(i + 1, i + #name) == name then
                    flush(i - 1)
                    out[#out + 1] = "<a=p" .. ids[name] .. ">@" .. esc(name) .. "</a>"
                    i = i + 1 + #name
                    plainFrom = i
                    handled = true
                    break
                end
            end
        end
        if not handled then i = i + 1 end
    end
    flush(#text)
    return table.concat(out)
end

local function nameLink(id, name)
    return "<a=p" .. tostring(id) .. "><color=#8fd0ff>" .. esc(ui.clean(name, 24)) .. "</color></a>"
end

local function relayout()
    local y = 0
    for _, l in ipairs(M.lines) do
        local shown = M.channel == "all" or l.channel == M.channel
        l.go:SetActive(shown)
        if shown then
            l.rt.anchoredPosition = Vector2(6, -y)
            y = y + l.height + 4
        end
    end
    contentRt.sizeDelta = Vector2(LIST_W, math.max(y, LIST_H))
    -- Newest line in view.
    contentRt.anchoredPosition = Vector2(0, math.max(0, y - LIST_H))
end

local function onLink(id)
    M.linkClicks = M.linkClicks + 1
    local pid = tonumber(tostring(id):match("^p(%-?%d+)$"))
    print("GameChat: link " .. tostring(id) .. " clicked")
    if pid and M.onLink then M.onLink(pid) end
end

-- Adds a line (markup made by the caller from escaped parts) to the list.
function M.addLine(markup, channel)
    local go, rt = ui.node("Line", contentRt, LIST_W - 12, 400, 0, 0)
    rt.anchorMin, rt.anchorMax, rt.pivot = Vector2(0, 1), Vector2(0, 1), Vector2(0, 1)
    local t = go:AddComponent(Text)
    t.font = CommonUtil.GetFont(nil)
    t.fontSize = 18
    t.supportRichText = true
    t.alignment = TextAnchor.UpperLeft
    t.raycastTarget = false
    -- The line's height is set before the layout: emoticons and link areas are placed from its centre.
    t.text = markup
    local h = math.max(22, math.ceil(t.preferredHeight))
    rt.sizeDelta = Vector2(LIST_W - 12, h)
    local chat = go:AddComponent(MotionTextChat)
    chat:Create(onLink, 1)
    local laidOut = math.max(22, math.ceil(t.preferredHeight))
    if laidOut ~= h then
        -- The placeholders of the emoticons wrap differently from the markup: lay out again at that height.
        h = laidOut
        rt.sizeDelta = Vector2(LIST_W - 12, h)
        t.text = markup
        chat:Create(onLink, 1)
    end
    local line = { go = go, rt = rt, text = t, chat = chat, channel = channel or "all", height = h, markup = markup }
    M.lines[#M.lines + 1] = line
    while #M.lines > M.MAX_LINES do
        local old = table.remove(M.lines, 1)
        if not old.go.isDestroyed then EngineObject.Destroy(old.go) end
    end
    relayout()
    return line
end

function M.chatLine(id, name, text)
    return M.addLine(nameLink(id, name) .. ": " .. M.markupOf(text), "all")
end

function M.whisperLine(id, fromName, toName, text)
    return M.addLine("<color=#ff9ee8>[私聊]</color> " .. nameLink(id, fromName) .. " → " .. esc(ui.clean(toName, 24)) .. ": " .. M.markupOf(text), "whisper")
end

function M.systemLine(text)
    return M.addLine("<color=#c8c8c8>" .. esc(ui.clean(text, M.MAX_SHOWN_CHARS)) .. "</color>", "system")
end

-- Whispers go to that player until the tag is cleared (a click on it).
function M.whisper(name)
    M.whisperTo = name
    ui.setText(whisperLabel, name and ("→ " .. ui.clean(name, 24)) or "")
    if input and not input.isDestroyed then input:ActivateInputField() end
    print("GameChat: whisper to " .. tostring(name))
end

local function send()
    local text = input.text
    if not text or text:match("^%s*$") then return end
    -- "/w name text" whispers too.
    local to, rest = text:match("^/w%s+(%S+)%s+(.+)$")
    if to then M.whisperTo = to text = rest end
    if M.onSend then M.onSend(text, M.whisperTo) end
    input.text = ""
    ui.play("event:/ui/chat")
end
M.send = send

local function buildTabs(parent)
    local bar, barRt = ui.anchored("Tabs", parent, LIST_W, 34, 0, 1, 10, -8)
    bar:AddComponent(RectMask2D)
    local barImg = bar:AddComponent(Image)
    barImg.color = Color(0, 0, 0, 0.35)
    local scroll = bar:AddComponent(VMScrollRect)
    scroll.vertical = false
    scroll.horizontal = true
    scroll.IsHorizontal = true
    local _, tabsRt = ui.anchored("TabContent", barRt, 6 * 86 + 6, 34, 0, 0.5, 0, 0)
    scroll.content = tabsRt
    local tabs = { { "综合", "all" }, { "私聊", "whisper" }, { "系统", "system" }, { "世界", "all" }, { "队伍", "all" }, { "帮派", "all" } }
    for i, tab in ipairs(tabs) do
        local img = ui.button("Tab" .. i, tabsRt, tab[1], 80, 28, 6 + (i - 1) * 86 + 40, 0, Color(0.22, 0.26, 0.4, 0.95), function()
            M.channel = tab[2]
            relayout()
        end)
        img.rectTransform.anchorMin = Vector2(0, 0.5)
        img.rectTransform.anchorMax = Vector2(0, 0.5)
        img.rectTransform.anchoredPosition = Vector2(6 + (i - 1) * 86 + 40, 0)
    end
    return scroll
end

local function buildPicker(parent)
    local go, rt = ui.anchored("Emoticons", parent, 300, 120, 0, 0, 150, 84)
    local bg = go:AddComponent(Image)
    bg.color = Color(0.1, 0.12, 0.2, 0.95)
    bg.raycastTarget = true
    local grid = go:AddComponent(GridLayoutGroup)
    grid.cellSize = Vector2(40, 40)
    grid.spacing = Vector2(6, 6)
    -- A self-sizing grid: the animated faces take a wider cell.
    local auto = CommonUtil.ChangeLayoutGroup(grid)
    local widths = {}
    for i, face in ipairs(M.FACES) do
        local item = DefaultUI.CreateImage(rt, "chatface", ANIMATED[face] and (face .. "_00") or face)
        item.gameObject.name = "Face_" .. face
        item.raycastTarget = true
        if ANIMATED[face] then
            local anim = item.gameObject:AddComponent(UISpriteAnimation)
            anim.framesPerSecond = 8
            anim.loop = true
            M.animations[#M.animations + 1] = { anim = anim, prefix = face .. "_" }
        end
        widths[i] = ANIMATED[face] and 48 or 40
        local click = ClickHandler.Get(item.gameObject, "event:/ui/click")
        if click then click.onPointerClick = function()
            input:Insert("[" .. face .. "]")
            go:SetActive(false)
        end end
    end
    if auto then auto:SetCellValues(widths) end
    go:SetActive(false)
    return go
end

function M.build(parent)
    local panel, prt = ui.anchored("ChatPanel", parent, LIST_W + 20, 330, 0, 0, 10, 10)
    panelRt = prt
    local bg = panel:AddComponent(Image)
    bg.color = Color(0.04, 0.05, 0.1, 0.72)
    bg.raycastTarget = true
    -- The lines: a vertical list; drags across it on the tab bar go to it.
    local list, lrt = ui.anchored("Lines", prt, LIST_W, LIST_H, 0, 1, 10, -46)
    listRt = lrt
    list:AddComponent(RectMask2D)
    local listImg = list:AddComponent(Image)
    listImg.color = Color(0, 0, 0, 0.01)
    listScroll = list:AddComponent(VMScrollRect)
    listScroll.horizontal = false
    listScroll.vertical = true
    listScroll.IsVertical = true
    local _, crt = ui.anchored("Content", lrt, LIST_W, LIST_H, 0, 1, 0, 0)
    contentRt = crt
    listScroll.content = crt
    listScroll.viewport = lrt
    local tabs = buildTabs(prt)
    tabs:SetParentScroll(listScroll)

    input = InputField.Create(prt, Vector2(250, 36), CommonUtil.GetFont(nil), 18, "说点什么 Say something")
    input.gameObject.name = "ChatInput"
    local irt = input.rectTransform
    irt.anchorMin, irt.anchorMax, irt.pivot = Vector2(0, 0), Vector2(0, 0), Vector2(0, 0)
    irt.anchoredPosition = Vector2(10, 12)
    input.CharacterLimit = 200
    input.OnSubmit:AddListener(function() send() end)
    whisperLabel = ui.label("WhisperTo", prt, "", 14, 120, 18, 0, 0, Color(1, 0.62, 0.9, 1))
    whisperLabel.rectTransform.anchorMin = Vector2(0, 0)
    whisperLabel.rectTransform.anchorMax = Vector2(0, 0)
    whisperLabel.rectTransform.anchoredPosition = Vector2(70, 58)
    whisperLabel.raycastTarget = true
    local clear = ClickHandler.Get(whisperLabel.gameObject)
    if clear then clear.onPointerClick = function() M.whisper(nil) end end

    picker = buildPicker(prt)
    local faceBtn = ui.button("FaceButton", prt, "表情", 70, 36, 0, 0, Color(0.85, 0.55, 0.2, 1), function() picker:SetActive(not picker.activeSelf) end)
    faceBtn.rectTransform.anchorMin, faceBtn.rectTransform.anchorMax = Vector2(0, 0), Vector2(0, 0)
    faceBtn.rectTransform.anchoredPosition = Vector2(300, 30)
    local sendBtn = ui.button("SendButton", prt, "发送", 70, 36, 0, 0, Color(0.3, 0.6, 0.35, 1), function() send() end)
    sendBtn.rectTransform.anchorMin, sendBtn.rectTransform.anchorMax = Vector2(0, 0), Vector2(0, 0)
    sendBtn.rectTransform.anchoredPosition = Vector2(380, 30)
    M.input = input
    M.picker = picker
    if M.atlasReady then M.useAtlas() end
    return panel
end

-- The "chatface" atlas is loaded: the picker's faces take their sprites and animations.
function M.useAtlas()
    M.atlasReady = true
    for _, a in ipairs(M.animations) do
        if not a.anim.isDestroyed then
            a.anim.AtlasName = "chatface"
            a.anim.namePrefix = a.prefix
        end
    end
    if picker and not picker.isDestroyed then
        for _, face in ipairs(M.FACES) do
            local t = picker.transform:Find("Face_" .. face)
            local img = t and t.gameObject:GetComponent(Image)
            if img then AtlasUtil.SetSprite(img, "chatface", ANIMATED[face] and (face .. "_00") or face, true) end
        end
    end
end

function M.destroy()
    M.lines, M.animations = {}, {}
    input, picker = nil, nil
end

return M
