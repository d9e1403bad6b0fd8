-- Small UI helpers the demo's screens share: rect objects, texts in the game font, images from
-- atlases (a flat colour while the atlas is not there), sounds through the click hook.
local M = {}

-- A UI object of the given size, centred on (x, y) from its parent's centre.
function M.node(name, parent, w, h, x, y)
    local go = GameObject(name)
    local rt = go:AddComponent(RectTransform)
    if parent then rt:SetParent(parent, false) end
    rt.sizeDelta = Vector2(w, h)
    rt.anchoredPosition = Vector2(x or 0, y or 0)
    go.layer = 5
    return go, rt
end

-- A node anchored at a corner or edge of its parent: ax, ay in 0..1 are both anchor and pivot.
function M.anchored(name, parent, w, h, ax, ay, x, y)
    local go, rt = M.node(name, parent, w, h, 0, 0)
    rt.anchorMin = Vector2(ax, ay)
    rt.anchorMax = Vector2(ax, ay)
    rt.pivot = Vector2(ax, ay)
    rt.anchoredPosition = Vector2(x or 0, y or 0)
    return go, rt
end

function M.stretch(rt)
    rt.anchorMin = Vector2(0, 0)
    rt.anchorMax = Vector2(1, 1)
    rt.offsetMin = Vector2(0, 0)
    rt.offsetMax = Vector2(0, 0)
    return rt
end

function M.label(name, parent, text, size, w, h, x, y, color)
    local go = M.node(name, parent, w, h, x, y)
    local t = go:AddComponent(Text)
    t.font = CommonUtil.GetFont(nil)   -- the game font the start-up set
    t.fontSize = size
    t.alignment = TextAnchor.MiddleCenter
    t.raycastTarget = false
    -- Plain text: a label shows names and words as they came, never reads markup in them.
    t.supportRichText = false
    if color then t.color = color end
    t.text = text
    return t
end

function M.setText(t, text)
    if t and not t.isDestroyed then t.text = text end
end

function M.image(name, parent, w, h, x, y, color, clicks)
    local go = M.node(name, parent, w, h, x, y)
    local img = go:AddComponent(Image)
    img.color = color or Color(1, 1, 1, 1)
    img.raycastTarget = clicks == true
    return img
end

-- Sets an atlas sprite when the atlas is loaded; otherwise the image keeps its flat colour.
function M.sprite(img, atlas, name)
    local s = AtlasUtil.GetSprite(atlas, name)
    if s then
        img.sprite = s
        img.color = Color(1, 1, 1, 1)
        return true
    end
    return false
end

-- Sounds ------------------------------------------------------------------------------------------

M.sound = { ambience = 0, bank = false }

function M.play(path, position)
    if not M.sound.bank then return 0 end
    local ok, key
    if position then ok, key = pcall(SoundUtil.PlayOneShot, path, position)
    else ok, key = pcall(SoundUtil.PlayOneShot, path) end
    return ok and key or 0
end

-- The game's sound bank, the ambience, and the click sound every pointer handler asks for.
function M.startSound()
    local ok, err = pcall(SoundUtil.LoadBank, "game.bank", "game")
    if not ok then print("GameUi: no sound bank: " .. tostring(err)) return end
    M.sound.bank = true
    M.sound.ambience = M.play("event:/ambient/town")
    GameDefine.UIClickSound = function(sound, objectName)
        M.play((sound and sound ~= "") and sound or "event:/ui/click")
    end
    print("GameUi: sound bank game, ambience " .. tostring(M.sound.ambience))
end

function M.stopSound()
    if M.sound.ambience ~= 0 then pcall(SoundUtil.StopEvent, M.sound.ambience, true) end
    M.sound.ambience = 0
    GameDefine.UIClickSound = nil
end

-- A button: a coloured image with a label; onClick(go) through the click handler (which plays the
-- click sound through GameDefine.UIClickSound first).
function M.button(name, parent, text, w, h, x, y, color, onClick)
    local img = M.image(name, parent, w, h, x, y, color, true)
    img.gameObject:AddComponent(Button)
    local t = M.label("Label", img.transform, text, math.floor(h * 0.42), w, h, 0, 0, Color(1, 1, 1, 1))
    local click = ClickHandler.Get(img.gameObject, "event:/ui/click")
    if click then click.onPointerClick = onClick end
    return img, t
end

-- Plain text of a player's words for a line: no control characters, at most max characters
-- (UTF-8 aware), so a huge or odd line from the server shows as much as fits.
function M.clean(s, max)
    if type(s) ~= "string" then return "" end
    s = s:gsub("[%z\1-\31\127]", " ")
    if utf8.len(s) == nil then s = s:gsub("[\128-\255]", "?") end
    local n = utf8.len(s)
    if n > max then s = s:sub(1, utf8.offset(s, max + 1) - 1) .. "…" end
    return s
end

return M
