-- The harbour intro before the patcher: the movie of the bundle "video/intro", shown over the whole window
-- until it ends or the player clicks or presses Escape. A build without the movie, or a movie the player cannot
-- decode, starts the patcher at once.

Intro = Intro or {}

local Util = Tidewater.Util
local LuaHelper = Tidewater.LuaHelper
local UI = Tidewater.UI
local Input = Tidewater.Engine.Input
local KeyCode = Tidewater.Engine.KeyCode

Intro.Movie = "video/intro@harbour"
-- Host seconds after which the intro gives up waiting for a movie that never gets ready.
Intro.PrepareTimeout = 2

local function log(...)
  print_log("Intro:", ...)
end

--- Plays the intro and returns when it is over (ended, skipped or unplayable). Runs inside a coroutine.
function Intro.Run()
  if not Util.FileExists(Util.GetABFileURI("video/intro")) then
    log("this build has no intro movie")
    return
  end
  local go = Tidewater.Engine.SceneObject.New("IntroVideo")
  local player = LuaHelper.AddComponent(go, "Tidewater.Host.UI.MoviePlayer")
  local video = LuaHelper.AddComponent(go, "Tidewater.Host.UI.VideoManager")
  local state = { prepared = false, ended = false, skipped = false }
  video.onEndPrepare = function() state.prepared = true end
  video.onEndReached = function() state.ended = true end
  video:Play(Intro.Movie)

  local back = UI.Graph.New()
  back:MakeFullScreen()
  local black = Color.New(0, 0, 0, 1)
  back:DrawRect(back.width, back.height, 0, black, black)
  local image = UI.UIImage.New()
  image.touchable = false
  back.onClick:Add(function() state.skipped = true end)
  UI.UIRoot.inst:AddChild(back)
  UI.UIRoot.inst:AddChild(image)

  local waited = 0
  local failed = player.error ~= nil
  if failed then
    log("the intro movie could not be played: " .. player.error)
  end
  while not failed and not state.ended and not state.skipped do
    coroutine.step(1)
    if Input.GetKeyDown(KeyCode.Escape) then
      state.skipped = true
    end
    if state.prepared then
      if image.texture == nil and video.texture ~= nil then
        image.texture = UI.UITexture.New(video.texture)
      end
      -- Fit the picture into the window, keeping its shape.
      local root = UI.UIRoot.inst
      local tw, th = image.texture and image.texture.width or 1, image.texture and image.texture.height or 1
      local s = math.min(root.width / tw, root.height / th)
      image:SetSize(tw * s, th * s)
      image:SetXY((root.width - tw * s) / 2, (root.height - th * s) / 2)
      if back.width ~= root.width or back.height ~= root.height then
        back:MakeFullScreen()
        back:DrawRect(back.width, back.height, 0, black, black)
      end
    elseif player.error ~= nil then
      log("the intro movie could not be played: " .. player.error)
      break
    else
      waited = waited + Time.deltaTime
      if waited > Intro.PrepareTimeout then
        log("the intro movie could not be played")
        break
      end
    end
  end
  log(state.skipped and "skipped" or "over")
  video:Stop()
  image:Dispose()
  back:Dispose()
  Tidewater.Engine.EngineObject.Destroy(go)
end

return Intro
