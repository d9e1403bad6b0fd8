-- Settings of the demo scripts; the resource version is the one these scripts were shipped with.
return {
    name = "月影传说",
    version = "1.0.1",
    -- The game server: the command line's (--game-server HOST:PORT), else the reference server the
    -- app started or was pointed at (--game-port), else 127.0.0.1:18090.
    gameHost = (DevSettings and DevSettings.GameHost) or "127.0.0.1",
    gamePort = (DevSettings and DevSettings.GamePort > 0) and DevSettings.GamePort or 18090,
    -- The name the login offers: the command line's (--player NAME, which also logs in at once),
    -- else a random one.
    playerName = DevSettings and DevSettings.PlayerName or nil,
    autoLogin = (DevSettings and DevSettings.PlayerName) ~= nil,
    greeting = "你好 hello",
    -- The demo block map and the two cells the status line measures a path between.
    blockMap = "Map/Block/1001",
    mapId = 1001,
    pathFrom = { 3, 4 },
    pathTo = { 40, 22 },
}
