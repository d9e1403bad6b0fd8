-- Where the objects of the data tables stand on map 1001 (cells; the tables' ids, names and levels).
local M = {
    monsters = {
        { id = 2010001, name = "史莱姆", level = 3, x = 8, y = 30 },
        { id = 2010001, name = "史莱姆", level = 3, x = 16, y = 41 },
        { id = 2010002, name = "野狼", level = 5, x = 50, y = 36 },
        { id = 2020001, name = "石像鬼", level = 12, x = 57, y = 44 },
    },
    npcs = {
        { id = 1010001, name = "村长", x = 14, y = 4, talk = { "欢迎来到主城", "小心城外的野狼" } },
        { id = 1010002, name = "铁匠", x = 24, y = 9 },
    },
    portals = {
        { id = 3001, name = "主城-野外", toMap = 1002, x = 22, y = 21 },
        { id = 3002, name = "野外-主城", toMap = 1001, x = 60, y = 46 },
    },
    pickups = {
        { id = 2010101, name = "草药", level = 1, x = 5, y = 26 },
        { id = 2010101, name = "草药", level = 1, x = 26, y = 44 },
        { id = 2020101, name = "铁矿", level = 8, x = 55, y = 28 },
    },
}
return M
