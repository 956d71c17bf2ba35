-- Entry script of the host package. The Lua host runs this file and then calls the global Main.

-- The host's language as the engine reports it (an enumeration name such as "ChineseSimplified");
-- English when the host gives none.
local function hostLanguage()
  local ok, value = pcall(function() return VornEngine.Application.systemLanguage end)
  if ok and value ~= nil then
    return tostring(value)
  end
  return "English"
end

local chineseLanguages = { Chinese = true, ChineseSimplified = true, ChineseTraditional = true }

-- Read by the launch page to choose its texts.
gIsChinese = chineseLanguages[hostLanguage()] == true

function Main()
  print("mainapp: Main (gIsChinese = " .. tostring(gIsChinese) .. ")")
end

function OnLevelWasLoaded(level)
  print("mainapp: scene " .. tostring(level) .. " loaded")
end
