-- What the home screen shows of the platform services: the banner at the bottom, with the screen
-- drawn through the banner-aware main camera so that it squeezes above the banner; the more-games
-- button cycling the icons of other apps; and the home module's screen event. HomeMain calls
-- Attach after each build of the screen and Detach when the screen goes.
HomeAds = HomeAds or {}

local HomeEffects = require("Home/HomeEffects")

HomeAds.buttonSize = 150

-- The home scene's camera: the main camera, else the first one.
function HomeAds.Camera()
  local cam = Camera.Main
  if cam ~= nil then return cam end
  local all = Camera.AllCameras
  if all.Length > 0 then return all[0] end
  return nil
end

function HomeAds.Attach(canvasRt)
  local pm = PluginManager.Instance
  local cam = HomeAds.Camera()
  if cam ~= nil then
    local canvas = canvasRt.SceneObject:GetComponent(typeof(Canvas))
    canvas.RenderMode = RenderMode.ScreenSpaceCamera
    canvas.WorldCamera = cam
    if cam.SceneObject:GetComponent(typeof(CameraBannerAdjust)) == nil then
      cam.SceneObject:AddComponent(typeof(CameraBannerAdjust))
    end
  end
  pm.adsPlugin:ShowAd(AdType.AdTypeBannerAds)
  HomeAds.AddMoreGamesButton(canvasRt)
  ModuleManager.Instance:EnterModule("Home", false)
  -- Back through the loading page: the home screen is shown now.
  if LoadingPage ~= nil and LoadingPage.Done ~= nil then LoadingPage.Done() end
end

-- The more-games button never covers a card or a button: at the screen's lower right corner,
-- beside the cards, where the screen is wide enough (as Pip at the left); else at the list's end,
-- right of Pip when he stands there, or in a row of its own, scrolling with the list.
function HomeAds.AddMoreGamesButton(canvasRt)
  local button = MoreGameButton.ShowMoreGameBtn()
  if button == nil then return end
  local rt = button.Transform
  local size = HomeAds.buttonSize
  local list, scroll, pip = HomeMain.list, HomeMain.scroll, HomeEffects.pip
  if HomeEffects.RoomBeside() or list == nil or IsNull(list) then
    rt:SetParent(canvasRt, false)
    local corner = Vector2.New(1, 0)
    rt:SetLayout(corner, corner, corner, Vector2.New(-24, 36), Vector2.New(size, size))
  else
    rt:SetParent(list, false)
    local top = Vector2.New(0.5, 1)
    if pip ~= nil and pip.inList and not IsNull(pip.rt) then
      -- Pip's row: he is centred, the button sits in the row's right part, centred on him.
      local at = pip.rt.AnchoredPosition
      rt:SetLayout(top, top, Vector2.New(1, 0.5), Vector2.New(320, at.y + HomeEffects.pipSize[2] / 2), Vector2.New(size, size))
    else
      -- Under the list's last item, which ends 30 above the scrolled content's end.
      local bottom = -(scroll.content + HomeMain.ListBase()) + 30
      rt:SetLayout(top, top, Vector2.New(0.5, 1), Vector2.New(0, bottom), Vector2.New(size, size))
      scroll.content = scroll.content + size + 30
    end
  end
  HomeAds.button = button
end

function HomeAds.Detach()
  HomeAds.button = nil
end

return HomeAds
