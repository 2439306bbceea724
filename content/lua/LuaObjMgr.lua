-- The script side of the host's script behaviours: every LuaBehaviour (and what derives from it, such as the
-- word list's data source) forwards its object's life cycle here: Awake(gameObject, behaviour, classPath,
-- arg), then Start, OnEnable, OnDisable, OnBecameVisible, OnBecameInvisible and OnDestroy with the object's
-- instance id, and the contact events with the id and the contact. The sample app's behaviours keep no
-- per-object state, so every forward is accepted and ignored; Main.lua requires this module once, before any
-- screen can make such a behaviour.
local LuaObjMgr = {}

local function accept() end

for _, event in ipairs({
    "Awake", "Start", "OnEnable", "OnDisable", "OnDestroy", "OnBecameVisible", "OnBecameInvisible",
    "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit",
    "OnCollisionEnter2D", "OnCollisionStay2D", "OnCollisionExit2D", "OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D",
}) do
    LuaObjMgr[event] = accept
end

-- The host calls it by its global name ("LuaObjMgr.Awake").
_G.LuaObjMgr = LuaObjMgr
return LuaObjMgr
