-- generated from the collect sheet; do not edit
local LC, L1 = {}, {}
LC = {"id","level","name","Prefab"}
L1[#L1 + 1] = {2010101,1,"草药","Model/Collect/herb"}
L1[#L1 + 1] = {2020101,8,"铁矿",nil}
return L1
