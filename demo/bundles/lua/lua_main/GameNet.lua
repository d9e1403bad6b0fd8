-- The game server connection: one SessionLink (connect, handshake, heartbeats, resume of the
-- session after a broken connection with everything missed resent), the world's messages packed
-- and unpacked, and a fresh session with a new join when the server no longer knows the old one
-- (it was restarted).
local M = {
    state = "idle",      -- idle, connecting, joined, reconnecting, failed (why)
    link = nil,
    playerId = nil,
    name = nil,          -- the name to join with
    joinedAs = nil,      -- the name the server gave (unique)
    sessions = 0,        -- sessions opened (a new one after a server restart)
    resumes = 0,
    handlers = {},       -- op -> function(bytes) for the server's messages
    onState = nil,       -- function(state, detail)
}

local OP_JOIN, OP_MOVE, OP_CHAT, OP_LEAVE, OP_WHISPER = 1, 2, 3, 4, 5
M.WELCOME, M.JOINED, M.MOVED, M.CHAT, M.LEFT, M.REFUSED, M.WHISPERED, M.LEVEL = 1, 2, 3, 4, 5, 6, 7, 8

local host, port = "127.0.0.1", 18090
local lastLinkState = nil
local joinedThisSession = false

local function setState(state, detail)
    if M.state == state and not detail then return end
    M.state = state
    print("GameNet: " .. state .. (detail and (" (" .. detail .. ")") or ""))
    if M.onState then M.onState(state, detail) end
end

local function openLink()
    local ok, err = pcall(function()
        local link = SessionLink(host, port)
        link.DeliverToScripts = true
        M.link = link
        lastLinkState = nil
        joinedThisSession = false
        M.sessions = M.sessions + 1
        link:Start()
    end)
    if not ok then
        M.link = nil
        setState("failed", tostring(err))
    end
end

local function send(bytes)
    if not M.link then return false end
    local ok, sent = pcall(function() return M.link:Send(bytes) end)
    return ok and sent
end

-- Starts playing on HOST:PORT as NAME (the server may add a number to it).
function M.start(h, p, name)
    host, port, M.name = h, p, name
    if M.link then pcall(function() M.link:Close() end) end
    setState("connecting", h .. ":" .. tostring(p))
    openLink()
end

-- Once a frame: the link's work, then what its state means for the game.
function M.update()
    local link = M.link
    if not link then return end
    local ok, err = pcall(link.Update, link)
    if not ok then print("GameNet: update failed: " .. tostring(err)) return end
    local st = link.State
    if st == lastLinkState then return end
    local before = lastLinkState
    lastLinkState = st
    if st == SessionLinkState.Open then
        if not joinedThisSession then
            joinedThisSession = true
            send(string.char(OP_JOIN) .. string.pack(">s2", M.name or "hero"))
        else
            M.resumes = M.resumes + 1
            setState("joined", "session resumed, missed messages resent")
        end
    elseif st == SessionLinkState.Waiting then
        setState("reconnecting", "connection lost; resuming the session")
    elseif st == SessionLinkState.Failed then
        -- The server forgot the session (restarted) or could not be reached for long: start anew.
        local why = link.FailReason or "failed"
        print("GameNet: session ended (" .. why .. "); opening a new one")
        setState("reconnecting", why .. "; new session")
        openLink()
    end
end

-- A server message (type byte, op byte, values); returns the op handled or nil.
function M.receive(bytes)
    if type(bytes) ~= "string" or #bytes < 2 then return nil end
    local op = bytes:byte(2)
    if op == M.WELCOME then
        M.playerId = string.unpack(">i4", bytes, 3)
        setState("joined", M.sessions > 1 and "new session after the server came back" or nil)
    end
    local h = M.handlers[op]
    if not h then
        print("GameNet: unknown message " .. tostring(op) .. " (" .. #bytes .. " bytes) ignored")
        return nil
    end
    local ok, err = pcall(h, bytes)
    if not ok then print("GameNet: message " .. op .. " not understood: " .. tostring(err)) end
    return op
end

function M.move(x, y) return send(string.char(OP_MOVE) .. string.pack(">i4i4", x, y)) end

function M.chat(text) return send(string.char(OP_CHAT) .. string.pack(">s2", text)) end

function M.whisper(to, text) return send(string.char(OP_WHISPER) .. string.pack(">s2s2", to, text)) end

function M.close()
    if M.link then
        send(string.char(OP_LEAVE))
        pcall(function() M.link:Update() M.link:Close() end)
    end
    M.link = nil
    M.state = "idle"
end

return M
