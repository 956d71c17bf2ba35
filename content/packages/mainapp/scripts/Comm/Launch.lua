-- Hand-over from the launch page: when the page activates its luaCom object, load the home scene.
Launch = Launch or {}

Launch.homeSceneIndex = 1

-- The script bundles the home screen's scripts live in (the host registers only the start bundles).
Launch.bundles = { "lua/lua_home.vorn3d" }

-- Registers a script bundle with the host's loader once.
function Launch.AddScriptBundle(name)
  local loader = LuaFramework.LuaManager.Instance.Loader
  if loader ~= nil then
    loader:AddBundleOnce(name)
  end
end

function Launch.Awake(go, assetsRef)
  Launch.gameObject = go
  for _, b in ipairs(Launch.bundles) do
    Launch.AddScriptBundle(b)
  end
end

function Launch.OnEnable()
  LuaFramework.Util.Log("Launch: loading the home scene")
  LuaFramework.SceneHelper.LoadScene(Launch.homeSceneIndex, LoadSceneMode.Single)
end

return Launch
