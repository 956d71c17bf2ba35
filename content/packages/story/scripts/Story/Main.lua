-- The picture story "The Little Lantern": page data and turning. Drawing the pages is the
-- host's business; this script tells it which page shows.
Story = Story or {}

Story.bundle = "story/story_pages.vorn3d"
Story.pagesFile = "storyraw/pages.json"
Story.page = 1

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

return Story
