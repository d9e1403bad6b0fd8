-- generated from the transport sheet; do not edit
local LC, L1 = {}, {}
LC = {"id","name","toMap"}
L1[#L1 + 1] = {3001,"主城-野外",1002}
L1[#L1 + 1] = {3002,"野外-主城",1001}
return L1
