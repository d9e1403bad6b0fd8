-- generated from the monster sheet; do not edit
local LC, L1 = {}, {}
LC = {"id","name","Prefab","level","hp"}
L1[#L1 + 1] = {2010001,"史莱姆","Model/Monster/slime",3,120}
L1[#L1 + 1] = {2010002,"野狼","Model/Monster/wolf",5,260}
L1[#L1 + 1] = {2020001,"石像鬼","Model/Monster/gargoyle",12,900}
return L1
