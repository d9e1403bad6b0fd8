-- Entry script of the demo game. The shell runs require "LuaStart", binds the globals below once
-- and then calls FirstInit.
local config = require "GameConfig"

local frames = 0
local hotfix = "luamain"

function FirstInit()
    print("LuaStart: FirstInit (" .. hotfix .. "), scripts of resource version " .. config.version .. " (" .. config.name .. ")")
end

function Update(gameTime, realTime, deltaTime)
    frames = frames + 1
end

function LateUpdate()
end

function ApplicationPause(isPause)
end

function ListenerToc(bytes, socketType)
end

function DestroyGame()
    print("LuaStart: DestroyGame after " .. frames .. " frames")
end

function ondestroy()
end
