-- What the home screen shows of the platform services: the banner at the bottom, with the screen
-- drawn through the banner-aware main camera so that it squeezes above the banner; the more-games
-- button cycling the icons of other apps; and the home module's screen event. HomeMain calls
-- Attach after each build of the screen and Detach when the screen goes.
HomeAds = HomeAds or {}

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

-- The more-games button floats at the lower right corner, above the list.
function HomeAds.AddMoreGamesButton(canvasRt)
  local button = MoreGameButton.ShowMoreGameBtn()
  if button == nil then return end
  local rt = button.Transform
  rt:SetParent(canvasRt, false)
  local size = HomeAds.buttonSize
  local corner = Vector2.New(1, 0)
  rt:SetLayout(corner, corner, corner, Vector2.New(-24, 36), Vector2.New(size, size))
  HomeAds.button = button
end

function HomeAds.Detach()
  HomeAds.button = nil
end

return HomeAds
