-- Entry script of the host package. The Lua host runs this file and then calls the global Main.

-- The language the player chose on the home screen (stored as "Lang" of table "mainapp"), else the
-- host's system language.
local chineseLanguages = { Chinese = true, ChineseSimplified = true, ChineseTraditional = true }

local function storedLanguage()
  local ok, value = pcall(function() return SQLiteExtension.SQLite.Instance:GetValue("mainapp", "Lang", "") end)
  if ok and type(value) == "string" then
    return value
  end
  return ""
end

local function systemIsChinese()
  local ok, lang = pcall(function() return Application.SystemLanguage end)
  if not ok or lang == nil then
    return false
  end
  return lang == SystemLanguage.ChineseSimplified or lang == SystemLanguage.ChineseTraditional or lang == SystemLanguage.Chinese
end

-- Read by the launch page to choose its texts.
local lang = storedLanguage()
if lang ~= "" then
  gIsChinese = chineseLanguages[lang] == true
else
  gIsChinese = systemIsChinese()
end

function Main()
  print("mainapp: Main (gIsChinese = " .. tostring(gIsChinese) .. ")")
end

function OnLevelWasLoaded(level)
  print("mainapp: scene " .. tostring(level) .. " loaded")
end
