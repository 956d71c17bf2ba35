-- Whether the content server can be reached, and why a download failed, in words for a child.
-- The home screen asks at start and after every failure; while offline it asks again every few
-- seconds, so the download buttons come back by themselves.
HomeNet = HomeNet or {}

HomeNet.recheckSeconds = 5

local texts = {
  en = { offline = "You're offline: your stories are still here", needsNet = "Needs internet" },
  zh = { offline = "现在没有网络：你的故事还在这里", needsNet = "需要网络" },
}

-- What a failed download says, by reason. "network" and "server" come from asking the server after
-- the failure (AppUpdateAndDownloader.CheckServer); a reason known at the failure itself, such as
-- "space", is passed to HomeMain.ShowFailure directly. Unknown reasons say the "unknown" line.
HomeNet.failTexts = {
  network = { en = "No internet. Check it and try again", zh = "没有网络，检查一下再试吧" },
  server = { en = "The story shop is busy. Try again soon", zh = "故事商店有点忙，等一会儿再试吧" },
  space = { en = "Not enough space: free %d MB and try again", zh = "空间不足：请释放 %d MB 后重试" },
  unknown = { en = "Oops! Try again", zh = "哎呀，再试一次" },
}

function HomeNet.T(key) return (gIsChinese and texts.zh or texts.en)[key] end

-- The line for a failure reason in the current language.
function HomeNet.FailText(reason, megabytes)
  local t = HomeNet.failTexts[reason or "unknown"] or HomeNet.failTexts.unknown
  local text = gIsChinese and t.zh or t.en
  return reason == "space" and string.format(text, megabytes or 1) or text
end

-- Asks the server in use; done(answer) gets "" when it answers, "network" when it cannot be
-- reached, "server" when it answers with an error.
function HomeNet.Check(done)
  local ok, err = pcall(function() AppUpdateAndDownloader.Instance:CheckServer(done) end)
  if not ok then
    LuaFramework.Util.LogWarning("HomeNet: the server cannot be asked: " .. tostring(err))
  end
end

-- Asks now, and again every recheckSeconds while the answer is "network", for as long as owner
-- (a scene object) lives; onChange(offline) runs when the answer changes between offline and not.
-- HomeNet.offline is nil until the first answer, which is logged whatever it is.
function HomeNet.Watch(owner, onChange)
  HomeNet.Check(function(answer)
    if IsNull(owner) then return end
    local offline = answer == "network"
    if offline ~= HomeNet.offline then
      local was = HomeNet.offline == true
      HomeNet.offline = offline
      LuaFramework.Util.Log(offline and "HomeNet: offline" or "HomeNet: online")
      if offline ~= was then onChange(offline) end
    end
    if offline then
      Tweens.Delay(owner, HomeNet.recheckSeconds, function() HomeNet.Watch(owner, onChange) end)
    end
  end)
end

return HomeNet
