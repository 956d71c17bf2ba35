-- Content unlocked by watching a rewarded video. Watch asks the facade for a rewarded ad; the
-- reward unlocks the key for good (stored in table "unlocks" of the key-value store). When the video
-- fails to play, the interstitial shown instead pays "RewardCross", which unlocks as well; a video
-- skipped before its end unlocks nothing.
--
--   RewardUnlock.Watch("story.ending", function() ... end)
RewardUnlock = RewardUnlock or {}

RewardUnlock.table = "unlocks"

local texts = {
  en = { skipped = "Watch the video to the end to unlock it!" },
  zh = { skipped = "看完视频才能解锁哦！" },
}

local function store() return SQLiteExtension.SQLite.Instance end

function RewardUnlock.IsUnlocked(key)
  local ok, value = pcall(function() return store():GetValue(RewardUnlock.table, key, "") end)
  return ok and value == "yes"
end

function RewardUnlock.Unlock(key)
  local ok, err = pcall(function() store():SetValue(RewardUnlock.table, key, "yes") end)
  if not ok then LuaFramework.Util.LogWarning("RewardUnlock: " .. key .. " could not be stored: " .. tostring(err)) end
end

-- Asks for a rewarded video; onUnlocked(item) runs once the reward arrives. False when no video
-- could start (the facade has told the user why).
function RewardUnlock.Watch(key, onUnlocked)
  local pm = PluginManager.Instance
  return pm:ShowRewardAdOrShowCrossIfRewardNotReady(function(item, amount, skipped)
    if skipped then
      pm.internalSDk:makeToast((gIsChinese and texts.zh or texts.en).skipped)
      return
    end
    LuaFramework.Util.Log("RewardUnlock: " .. key .. " unlocked by " .. tostring(item))
    RewardUnlock.Unlock(key)
    if onUnlocked then onUnlocked(item) end
  end)
end

return RewardUnlock
