-- generated from the npc sheet; do not edit
local LC, L1 = {}, {}
LC = {"id","name","Prefab","talk"}
L1[#L1 + 1] = {1010001,"村长","Model/Npc/elder",{"欢迎来到主城", "小心城外的野狼"}}
L1[#L1 + 1] = {1010002,"铁匠","Model/Npc/smith",{}}
return L1
