-- The picture story "The Little Lantern": page data and turning, and the reader the home screen
-- opens (picture, text in the host's language, previous, next and home). The ending is unlocked
-- by a rewarded video.
Story = Story or {}

Story.bundle = "story/story_pages.vorn3d"
Story.pagesFile = "storyraw/pages.json"
Story.page = 1
-- The last page is unlocked by watching a rewarded video (once; it stays unlocked).
Story.unlockKey = "story.ending"

-- Reads the pages from the raw file: { title, titleZh, pages = { { picture, text, textZh }, ... } }.
function Story.Load(readText, decode)
  local text = readText(Story.pagesFile)
  Story.data = decode(text)
  Story.page = 1
  return Story.data
end

function Story.Count()
  return Story.data and #Story.data.pages or 0
end

function Story.Current()
  return Story.data and Story.data.pages[Story.page]
end

function Story.Next()
  if Story.page < Story.Count() then Story.page = Story.page + 1 end
  return Story.Current()
end

function Story.Previous()
  if Story.page > 1 then Story.page = Story.page - 1 end
  return Story.Current()
end


local function readText(path)
  local text, err = require("Home/HomeUI").ReadText(path)
  if text == nil then error(err, 0) end
  return text
end

local function pageText(page)
  if page == nil then return "" end
  if gIsChinese and type(page.textZh) == "string" then return page.textZh end
  return tostring(page.text or "")
end

-- Opens the reader on page 1 over the current scene. options.home leaves the story.
function Story.Open(options)
  options = options or {}
  local UI = require("Home/HomeUI")
  local C = UI.colors
  local ok, err = pcall(Story.Load, readText, require("cjson").decode)
  if not ok or Story.Count() == 0 then
    LuaFramework.Util.Log("Story: the pages cannot be read: " .. tostring(err))
    if options.home then options.home() end
    return
  end
  local view = {}
  Story.view = view
  view.home = options.home
  local canvas = UI.Canvas("StoryCanvas", 10)
  view.canvas = canvas
  UI.Image(UI.Fill("Background", canvas), nil, UI.Hex("#fff1dcff"))
  local top = UI.Rect("TopBand", canvas, { 0.5, 1 }, { 0, 0 }, { 720, 210 }, { 0.5, 1 })
  UI.Image(top, nil, UI.Hex("#2b3a67ff"))
  local title = gIsChinese and Story.data.titleZh or Story.data.title
  UI.Text(UI.Rect("Title", canvas, { 0.5, 1 }, { 70, -58 }, { 480, 90 }, { 0.5, 1 }), tostring(title or ""), 48, C.white)
  view.homeButton = UI.Button("Home", canvas, { 0, 1 }, { 28, -58 }, { 150, 84 }, C.retry, gIsChinese and "首页" or "Home", 32, function()
    if view.home then view.home() end
  end)

  local frame = UI.Rect("Frame", canvas, { 0.5, 1 }, { 0, -250 }, { 668, 460 }, { 0.5, 1 })
  UI.Panel(frame, C.white, 36)
  view.frame = frame
  local picture = UI.Rect("Picture", frame, { 0.5, 0.5 }, { 0, 0 }, { 630, 420 })
  view.picture = UI.Image(picture, nil, UI.Hex("#e8e1f2ff"))
  view.picture.PreserveAspect = true
  require("Story/StoryEffects").Attach(view)

  local textBox = UI.Rect("TextBox", canvas, { 0.5, 1 }, { 0, -736 }, { 668, 300 }, { 0.5, 1 })
  UI.Panel(textBox, UI.Hex("#ffffffcc"), 36)
  view.text = UI.Text(UI.Rect("PageText", textBox, { 0.5, 0.5 }, { 0, 0 }, { 610, 260 }), "", 40, C.ink)
  view.text.LineSpacing = 1.2
  view.number = UI.Text(UI.Rect("PageNumber", canvas, { 0.5, 0 }, { 0, 110 }, { 200, 60 }, { 0.5, 0 }), "", 34, C.soft)
  view.prev = UI.Button("Prev", canvas, { 0, 0 }, { 40, 90 }, { 220, 100 }, C.lang, gIsChinese and "上一页" or "Back", 38, function()
    Story.ShowLock(false)
    Story.Previous()
    Story.Show(-1)
  end)
  view.next = UI.Button("Next", canvas, { 1, 0 }, { -40, 90 }, { 220, 100 }, C.play, gIsChinese and "下一页" or "Next", 38, function()
    if Story.page >= Story.Count() then
      if view.home then view.home() end
      return
    end
    if Story.IsLocked(Story.page + 1) then
      Story.ShowLock(true)
      return
    end
    Story.Next()
    Story.Show(1)
  end)
  view.unlock = UI.Button("Unlock", canvas, { 0.5, 0 }, { 0, 230 }, { 560, 110 }, C.retry,
    gIsChinese and "看视频，解锁结局" or "Watch a video for the ending", 34, function()
      require("Comm/RewardUnlock").Watch(Story.unlockKey, function()
        Story.ShowLock(false)
        Story.Next()
        Story.Show(1)
      end)
    end)
  Story.ShowLock(false)

  LuaFramework.AssetBundleManager.Instance:LoadAsset(Story.bundle, function(b)
    view.bundle = b
    Story.Show(0)
  end, function()
    LuaFramework.Util.Log("Story: the pictures cannot be loaded")
  end)
  Story.Show(0)
  return view
end

-- Whether a page waits for its rewarded video: the last page until it was unlocked.
function Story.IsLocked(page)
  return page == Story.Count() and not require("Comm/RewardUnlock").IsUnlocked(Story.unlockKey)
end

-- Shows or hides the unlock button.
function Story.ShowLock(visible)
  local view = Story.view
  if view == nil or view.unlock == nil or IsNull(view.canvas) then return end
  require("Home/HomeUI").Show(view.unlock, visible)
  if visible then require("Home/HomeUI").Pop(view.unlock.rt) end
end

-- Shows the current page; direction -1, 0 or 1 slides the picture in from that side.
function Story.Show(direction)
  local view = Story.view
  if view == nil or IsNull(view.canvas) then return end
  local page = Story.Current()
  view.text.Value = pageText(page)
  view.number.Value = tostring(Story.page) .. " / " .. tostring(Story.Count())
  local last = Story.page >= Story.Count()
  view.next.label.Value = last and (gIsChinese and "完" or "The End") or (gIsChinese and "下一页" or "Next")
  view.prev.button.Interactable = Story.page > 1
  view.prev.image.Alpha = Story.page > 1 and 1 or 0.45
  if view.bundle ~= nil and page ~= nil then
    local sprite = view.bundle:LoadAsset(page.picture, typeof(Sprite))
    if sprite ~= nil then
      view.picture.Sprite = sprite
      view.picture.Color = Color.white
    end
  end
  require("Story/StoryEffects").Show(view, page, direction, last)
  if direction ~= nil and direction ~= 0 then
    local rt = view.picture.RectTransform
    rt.AnchoredPosition = Vector2.New(80 * direction, 0)
    Tweens.MoveAnchored(rt, Vector2.zero, 0.3):SetEase(Ease.OutCubic)
    view.picture.Alpha = 0.2
    Tweens.Fade(view.picture, 1, 0.3)
  end
end

return Story
