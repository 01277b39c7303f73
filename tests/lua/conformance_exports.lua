-- Conformance of the Lua-facing classes: every class of the export table and every member its description
-- names, looked up at its Lua path with the kind it is given (static or instance; method, field, property,
-- event; "rw" where scripts also write it). Fields and properties read the same from Lua, so both are checked
-- as readable values; a method must be a function.
--
-- Classes whose subsystem is not built yet carry built = false: their names are counted as missing but do not
-- fail the check. A member marked pending is bound by bridge work under way; it is reported, not failed.
-- The member lists of classes not built yet come from their descriptions' interface tables and are to be
-- completed by the work that builds them.

local H = Tidewater.LuaHelper

local function probe_object(name)
  return Tidewater.Engine.SceneObject.New(name)
end

local function manager(getter)
  return function() return H[getter]() end
end

local function component(path)
  return function()
    return H.AddComponent(probe_object("conformance " .. path), path)
  end
end

local SM, SF, SP, SFW, SPW = "static method", "static field", "static property", "static field rw", "static property rw"
local IM, IF, IP, IFW, IPW, EV = "instance method", "instance field", "instance property", "instance field rw", "instance property rw", "event"

-- Base, Manager and View keep their cached manager references and message registration to the component
-- itself (protected, as in the framework they come from); scripts reach managers through LuaHelper.
local function with_base(members) return members end

Conformance = {}

Conformance.classes = {
  { path = "Tidewater.LuaHelper", built = true, members = {
      GetType = SM, GetPanelManager = SM, GetResManager = SM, GetNetManager = SM, GetSoundManager = SM,
      GetGameManager = SM, GetSDKManager = SM, GetGoogleTranslationManager = SM, GetLuaManager = SM,
      GetObjectPoolManager = SM, GetTimerManager = SM, OnCallLuaFunc = SM, OnJsonCallFunc = SM, Utf8ToByte = SM,
      ByteToUtf8 = SM, ArrayCopy = SM, LoadSpriteModel = SM, GetComponentInChildren = SM, AddComponent = SM,
      GetComponent = SM } },
  { path = "Tidewater.LuaManager", built = true, make = manager("GetLuaManager"), members = {
      InitPatcher = IM, InitStart = IM, DoFile = IM, DoString = IM, DoExists = IM, CallFunction = IM,
      GetLuaTable = IM, LuaGC = IM, ReLoadBundle = IM, UnloadAllAssetBundles = IM, Close = IM,
      splash = IF, loop = IF } },
  { path = "Tidewater.AppConst", built = true, members = {
      TimerInterval = SF, GameFrameRate = SF, AppName = SF, LuaTempDir = SF, UIDir = SF, AppPrefix = SF,
      ExtName = SF, AssetDir = SF, WebUrl = SF, ExAssetDir = SF,
      UserId = SFW, SocketPort = SFW, SocketAddress = SFW,
      DebugMode = SP, UpdateMode = SP, LuaByteMode = SP, LuaBundleMode = SP, LoadSceneByBundle = SP,
      IsArbResource = SP, IsEditModel = SP, IsRtl = SP,
      AppVersion = SP, FrameworkRoot = SP, ResourcesRoot = SP, UseVestraSdk = SP, GetSupportLanguage = SP,
      GetDefaultLanguage = SP, GetUpdateUrl = SP, AccountServer = SP, AccountBackServer = SP, PaymentAddr = SP,
      UplaodUrl = SP, getDeviceUUID = SP, getdeviceName = SP } },
  { path = "Tidewater.GameManager", built = true, make = manager("GetGameManager"), members = with_base({
      GetResDic = IM, CheckExtractResource = IM, OnResourceInited = IM, AddMask = IM, AddRes = IM,
      CaptureScreen = IM, CreateObjPool = IM, GetPoolObject = IM, HasPool = IM, ReturnObjectToPool = IM,
      MaskConfigs = SFW, resDic = SFW, initialize = SF, objectPoolManager = SF }) },
  { path = "Tidewater.ObjectPoolManager", built = true, make = manager("GetObjectPoolManager"), members = with_base({
      CreatePool = IM, GetPool = IM, Get = IM, Release = IM, PoolRootObject = IP }) },
  { path = "Tidewater.PanelManager", built = true, make = manager("GetPanelManager"), members = with_base({
      CreatePanel = IM, ClosePanel = IM, Parent = IP }) },
  { path = "Tidewater.LuaBehaviour", built = true, make = component("Tidewater.LuaBehaviour"), members = with_base({
      OnClick = IM, OnClickEvent = IM, AddClick = IM, RemoveClick = IM, ClearClick = IM }) },
  { path = "Tidewater.TimerManager", built = true, make = manager("GetTimerManager"), members = with_base({
      StartTimer = IM, StopTimer = IM, Interval = IPW, AddTimerEvent = IM, RemoveTimerEvent = IM,
      StopTimerEvent = IM, ResumeTimerEvent = IM }) },
  { path = "Base", built = true, make = manager("GetPanelManager"), members = with_base({}) },
  { path = "Manager", built = true, make = manager("GetPanelManager"), members = with_base({}) },
  { path = "View", built = true, make = component("View"), members = with_base({ OnMessage = IM }) },
  { path = "Tidewater.ThreadManager", built = true, make = function() return H.GetComponent(H.GetGameManager().SceneObject, "ThreadManager") end,
    members = with_base({ AddEvent = IM, CancelDownload = IM, connectTimeout = IFW, idleTimeout = IFW }) },
  { path = "Tidewater.Zipper", built = true, make = function() return Tidewater.Zipper.New("none.zip", "none") end, members = {
      progress = IP, error = IP, isDone = IP, isError = IP, UnZipFile = IM } },
  { path = "Tidewater.ZipperAsyncOperation", built = true,
    make = function() return Tidewater.Zipper.New("none.zip", "none"):UnZipFile() end, members = {
      IsCompleted = IM, EndInvode = IM } },
  { path = "Tidewater.ResourceManager", built = true, make = manager("GetResManager"), members = with_base({
      Initialize = IM, Load = IM, LoadTemplate = IM, LoadMaterial = IM, LoadAssetFromLocal = IM,
      UnloadAssetBundle = IM, assetBundleManifest = IP,
      ClearNetHeadData = IM, ClearNetHeadDataByUrl = IM, ClearNetHeadDataByNum = IM, SetMaxNetImage = IM,
      UpLoadImageToServer = IM, UpLoadLocalImage = IM, saveToLocalFile = IM, headFilePath = IP }) },
  { path = "Tidewater.Util", built = true, members = {
      DataPath = SP, NetAvailable = SP, IsWifi = SP, loadFinish = SF,
      GetRelativePath = SM, GetABFileURI = SM, LoadABFromFile = SM, HasExABFile = SM, FileExists = SM,
      FileDelete = SM, DirExists = SM, GetFileText = SM, DelDir = SM, MakePathExist = SM, CopyDir = SM,
      GetFileLength = SM, GetFileContent = SM, PrintLogToFile = SM, CheckRuntimeFile = SM, CheckEnvironment = SM,
      md5 = SM, md5file = SM, ConvertToUtf8Str = SM, ParseBundleAssetURI = SM, GetBundleAssetURI = SM,
      GetLanguage = SM, GetjsonFile = SM, LoadExAssetsConfig = SM, isExAssetResource = SM,
      Int = SM, Long = SM, Float = SM, Random = SM, Uid = SM, GetTime = SM, ListString = SM, NewStringDict = SM,
      NewIntDict = SM, ListStringToList = SM, GetListFromDict = SM, GetObjectFromDict = SM, Child = SM, Peer = SM,
      Get = SM, Add = SM, ClearChild = SM, ClearMemory = SM, SystemFontName = SM, PlatformID = SM, Log = SM,
      LogWarning = SM, LogError = SM, CallMethod = SM, GetFieldChecker = SM, GetTouchDispacher = SM,
      DOMove = SM, DOScale = SM, DORotate = SM, DOBlendableMoveBy = SM, DOBlendableRotateBy = SM,
      DOShakePosition = SM, DOOrthoSize = SM, DOKill = SM, DOComplete = SM,
      LoadAsset = SM, LoadAllAsset = SM, LoadSubAsset = SM },
    pending = { ParseBundleAssetURI = "out parameters", Get = "generic member", Add = "generic member",
      LoadAsset = "generic member", LoadAllAsset = "generic member", LoadSubAsset = "generic member" } },
  { path = "Tidewater.SoundManager", built = true, make = manager("GetSoundManager"), members = with_base({
      MainAudioSource = IP, GetBattleSoundEffectIsPlaying = IM, Add = IM, Get = IM, LoadAudioClip = IM,
      PlayBacksound = IM, StopBacksound = IM, IsBackSound = IM, CanPlayBackSound = IM, CanPlaySoundEffect = IM,
      Play = IM, PlaySoundByUI = IM, RemoveSoundByUI = IM, StopSoundByUI = IM, SetOutputAudioMixer = IM,
      SwtichBGM = IM, SwtichEff = IM }) },
  { path = "Tidewater.NetworkManager", built = true, make = manager("GetNetManager"), members = with_base({
      OnInit = IM, Unload = IM, CallMethod = IM, AddEvent = SM, SendConnect = IM, SendMessage = IM }) },
  { path = "Tidewater.ByteBuffer", built = true, make = function() return Tidewater.ByteBuffer.New() end, members = {
      WriteByte = IM, ReadByte = IM, WriteShort = IM, ReadShort = IM, WriteInt = IM, ReadInt = IM,
      WriteLong = IM, ReadLong = IM, WriteFloat = IM, ReadFloat = IM, WriteDouble = IM, ReadDouble = IM,
      WriteString = IM, ReadString = IM, WriteBytes = IM, ReadBytes = IM, WriteBuffer = IM, ReadBuffer = IM,
      ToBytes = IM, Flush = IM, Close = IM } },
  { path = "Mina.MinaClient", built = true, make = function() return Mina.MinaClient.app end, members = {
      app = SFW, SendClientCall = IM, SendClientCallWithZip = IM, SendClienCallByString = IM,
      SendClientParamCall = IM, ConnectServer = IM, NetIsConnect = IM, Close = IM, reset = IM, OnRemove = IM,
      destroy = IM, OnDisconnected = IM } },
  -- The manager exists (the channel id), the platform bridge itself is not built yet.
  { path = "SDKManager", built = true, make = manager("GetSDKManager"), members = with_base({
      currentChannel = SFW, accountChannel = SFW, moneyChannel = SFW, DoGameEvent = IM, GetDeveiceUUID = IM,
      GetDeveiceNotchScreenHeight = IM, OnGameSDKCallBack = IM }) },
  { path = "TweenUtils", built = true, members = {
      TweenFloat = SM, TweenVector2 = SM, TweenVector3 = SM, SetEase = SM, SetDelay = SM, SetTarget = SM,
      OnComplete = SM } },
  { path = "WebRequestDownLoad", built = true, make = component("WebRequestDownLoad"), members = {
      DownLoad = IM, progress = IP, isDone = IP, isStop = IPW, GetfileLength = IM } },
  { path = "GoogleTranslationManager", built = true, make = manager("GetGoogleTranslationManager"), members = with_base({
      TranslateText = IM, TranslateTextByURL = IM, SetTranslateURL = IM, tkk = IFW }) },

  { path = "Tidewater.GameCenterManager", built = true, make = function() return Tidewater.GameCenterManager.GetInstance() end, members = {
      GetInstance = SM, Binding = IM, ReportProgress = IM, ReportScore = IM, ShowAchievements = IM,
      ShowLeaderboard = IM, HandleFriendsLoaded = IM, HandleAchievementsLoaded = IM,
      HandleAchievementDescriptionsLoaded = IM } },
  { path = "SweepList", built = true, make = function() return SweepList.New() end, members = {
      AddItemFromPool = IM, GetFromPool = IM, ReturnToPool = IM, RemoveChildToPoolAt = IM, RemoveChildToPool = IM,
      RemoveChildrenToPool = IM, Refresh = IM, MoveItem = IM, FixItemPos = IM, CalculateOffset = IM,
      CaculateScale = IM, Dispose = IM } },
  { path = "ExList", built = true, make = function() return ExList.New() end, members = {
      Insert = IM, SetWidth = IM, SetBound = IM, SetBackground = IM, RefreshBackgroud = IM, Clear = IM } },
  { path = "VideoManager", built = true, make = component("VideoManager"), members = {
      Play = IM, Stop = IM, Pause = IM, SetFullSceen = IM, SetUIScale = IM } },
  { path = "ExUIPackage", built = true, members = {
      AddPackage = SM, IsLoaded = SM, CreateObject = SM, RemovePackage = SM, RemovePackageAll = SM } },
  { path = "RenderImage", built = true, make = function() return RenderImage.New(Tidewater.UI.Graph.New()) end, members = {
      Dispose = IM, RemoveAllModel = IM, isOver = IM } },
  { path = "Ex3DHolder", built = true, make = function() return Ex3DHolder.New() end, members = { Dispose = IM, DisposeModel = IM, Release = IM } },
  { path = "ExDrawImage", built = true, make = function() return ExDrawImage.New() end, members = { isFinish = IM, Dispose = IM, InitData = IM, percent = IM } },
  { path = "EmojiParser", built = true, members = {} },
  { path = "UIPanelClickMgr", built = true, make = component("UIPanelClickMgr"), members = {} },
  { path = "MapMgr", built = true, make = component("MapMgr"), members = {
      inst = SFW, mapCamera = IFW, SetNowMap = IM, RemoveLastMap = IM, LoadNowMap = IM, SetMapCamera = IM,
      DispaterOnSetMapFinished = IM, SetMapToNight = IM, SetFlag = IM, SetFlagPole = IM, SetHomeBuilding = IM,
      LoadSeaMap = IM, SetSeaMapCamera = IM, AddNpcObjToMap = IM, DelNpcObjToMap = IM, ChangeNpcObjToMap = IM,
      AddStopMovePos = IM, RemoveStopMovePos = IM, AddMarkPos = IM, CleareObstacle = IM, ShowRandomEvent = IM,
      LoadRacingMap = IM, SetRacingMapCamera = IM } },
  { path = "mapItem", built = true, make = component("mapItem"), members = {
      getComponent = IM, setSortingOrder = IM, GetSortingOrder = IM, Isclick = IM, DoDownAni = IM, DoUpAni = IM,
      DoClickAni = IM } },
  { path = "BuildingItem", built = true, make = component("BuildingItem"), members = {
      SetColor = IM, SetToCenterPos = IM, Isclick = IM, IsClickBox = IM, SetShopLv = IM, SetBuildEffect = IM,
      SetBuildToNight = IM, SetFlag = IM, SetFlagPole = IM, SetFlagShow = IM, SetToNomalPolygon = IM,
      ResetPolygon = IM } },
  { path = "SecMgr", built = true, make = component("SecMgr"), members = {
      Isclick = IM, DoDownAni = IM, DoUpAni = IM, DoClickAni = IM, DoVisibleAni = IM, SetColor = IM } },
  { path = "NpcManager", built = true, make = component("NpcManager"), members = {
      NpcObj = IFW, GetNpcObj = IM, CreateNpc = IM, SetModel = IM, SetCarLight = IM } },
  { path = "DisasterRescueEffectController", built = true, make = component("DisasterRescueEffectController"), members = { EffectStart = IM, EffectEnd = IM } },
  { path = "Tidewater.Engine.Gestures.CameraForMap", built = true, make = component("Tidewater.Engine.Gestures.CameraForMap"), members = {
      isMove = SFW, mapWidth = IFW, mapHeight = IFW, minScale = IFW, maxScale = IFW, minScaleExtremity = IFW,
      maxScaleExtremity = IFW, rate = IFW, scrollTime = IFW, soundInterval = IFW, SetNowMapConfig = IM,
      SceneToWorldSize = IM, SetBoundaryArray = IM, GetBoundaryArray = IM, GetSuitablePos = IM,
      SetSuitablePos = IM, HandleBoundaryAndPosImmediately = IM, HandleBoundaryAndPos = IM, SetColliderSize = IM,
      OrthographicCameraOptionChanged = IM, GetTriggerSection = IM } },
  { path = "TrackMgr", built = true, make = component("TrackMgr"), members = { ClearAllCar = IM, ResetPos = IM } },
  { path = "CarMgr", built = true, make = component("CarMgr"), members = {
      SetViewInitPos = IM, HandelSpeed = IM, HandelMoveLR = IM, HandelMoveUD = IM, HandleApproach = IM,
      HandleAI = IM, HandleFire = IM } },
}

local function lookup(path)
  local v = _G
  for part in string.gmatch(path, "[^%.]+") do
    if type(v) ~= "table" then return nil end
    v = rawget(v, part)
    if v == nil then return nil end
  end
  return v
end

-- true, value | false, "missing" | true, nil, note (reachable but its getter raised)
local function read(holder, name)
  local ok, v = pcall(function() return holder[name] end)
  if ok then return true, v end
  local msg = tostring(v)
  if string.find(msg, "is not a member of", 1, true) then return false, "missing" end
  return true, nil, msg
end

local function writable(holder, name, value)
  local ok, err = pcall(function() holder[name] = value end)
  return ok or not string.find(tostring(err), "cannot set", 1, true)
end

local function check_member(cls, inst, name, kind)
  local static = string.find(kind, "^static") ~= nil
  local holder = static and cls or inst
  if holder == nil then return false, "no instance to look it up on" end
  if string.find(kind, "method") then
    local f = static and rawget(cls, name) or nil
    if not static then
      local ok, v = read(inst, name)
      if not ok then return false, "missing" end
      f = v
    end
    if type(f) ~= "function" then
      if static and inst ~= nil and read(inst, name) then return false, "found as an instance member" end
      return false, static and "not a static function" or "not a function"
    end
    return true
  end
  if static and type(rawget(cls, name)) == "function" then return false, "a method, not a value" end
  local ok, v = read(holder, name)
  if not ok then return false, "missing" end
  if kind == EV then
    if not string.find(tostring(v), "^event ") then return false, "not an event" end
    return true
  end
  if type(v) == "function" and not static then return false, "a method, not a value" end
  if string.find(kind, " rw$") and not writable(holder, name, v) then return false, "not writable" end
  return true
end

-- Walks the table; returns the report { checked, present, missing_built = {...}, missing_unbuilt, pending = {...} }.
function Conformance.run()
  local report = { checked = 0, present = 0, missing_built = {}, missing_unbuilt = 0, pending = {}, pending_present = {} }
  local seen = {}
  for _, c in ipairs(Conformance.classes) do
    local key = c.path
    local cls = lookup(c.path)
    local inst = nil
    local make_error = nil
    if cls ~= nil and c.make ~= nil then
      local ok, v = pcall(c.make)
      if ok then inst = v else make_error = tostring(v) end
    end
    if not seen[key] then
      seen[key] = true
      report.checked = report.checked + 1
      if cls ~= nil then
        report.present = report.present + 1
      elseif c.built then
        report.missing_built[#report.missing_built + 1] = c.path .. " (class)"
      else
        report.missing_unbuilt = report.missing_unbuilt + 1
      end
    end
    local names = {}
    for name in pairs(c.members) do names[#names + 1] = name end
    table.sort(names)
    for _, name in ipairs(names) do
      local kind = c.members[name]
      report.checked = report.checked + 1
      local ok, why = false, "class missing"
      if cls ~= nil then ok, why = check_member(cls, inst, name, kind) end
      if why == "no instance to look it up on" and make_error then why = why .. " (" .. make_error .. ")" end
      local full = c.path .. "." .. name .. " [" .. kind .. "]"
      local pending = c.pending and c.pending[name]
      if ok then
        report.present = report.present + 1
        if pending then report.pending_present[#report.pending_present + 1] = full end
      elseif pending then
        report.pending[#report.pending + 1] = full .. ": " .. why .. " (" .. pending .. ")"
      elseif c.built then
        report.missing_built[#report.missing_built + 1] = full .. ": " .. why
      else
        report.missing_unbuilt = report.missing_unbuilt + 1
      end
    end
  end
  return report
end

function Conformance.summary(r)
  return string.format("%d names checked, %d present; missing: %d of built classes, %d of classes not built yet, %d pending bridge work",
    r.checked, r.present, #r.missing_built, r.missing_unbuilt, #r.pending)
end

if case ~= nil then
  case("every class and member of the export table is reachable with its kind", function()
    local r = Conformance.run()
    print_log("conformance: " .. Conformance.summary(r))
    for _, m in ipairs(r.missing_built) do Check.truthy(false, m) end
  end)
end
