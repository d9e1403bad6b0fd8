-- Settings of the demo scripts; the resource version is the one these scripts were shipped with.
return {
    name = "月影传说",
    version = "1.0.1",
    -- The reference game server: the one the app started or was pointed at (--game-port), else
    -- 127.0.0.1:18090.
    gameHost = "127.0.0.1",
    gamePort = (DevSettings and DevSettings.GamePort > 0) and DevSettings.GamePort or 18090,
    playerName = "hero",
    -- The demo block map and the two cells the status line measures a path between.
    blockMap = "Map/Block/1001",
    mapId = 1001,
    pathFrom = { 3, 4 },
    pathTo = { 40, 22 },
}
