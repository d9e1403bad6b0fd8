-- Settings of the demo scripts; the resource version is the one these scripts were shipped with.
return {
    name = "月影传说",
    version = "1.0.0",
}
