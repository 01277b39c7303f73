-- The settings card (UI package "Settings"), opened from the Home screen or the city bar: music and effect
-- switches kept in the stored preferences the sound manager reads, the language choice stored as "lan" and
-- applied to the open screens' texts at once, and day or night while the city is open.
Settings = Settings or {}

Settings.Package = "Settings"
Settings.view = nil
Settings.MusicKey = "Tidewater_BackSound"
Settings.EffectKey = "Tidewater_SoundEffect"
Settings.LanguageKey = "lan"
Settings.Music = "Sound/Music/music@city"
Settings.Click = "Sound/Sfx/sfx@click"

require "Common/Screen"

local Prefs = Tidewater.StoredPreferences
local screen = Screen.New(Settings.Package, "Settings")

-- The texts of these screens by language; a language without a row shows English.
Settings.Texts = {
  en = { title = "Settings", music = "Music", effect = "Sound effects", dayNight = "Time of day", language = "Language",
    on = "On", off = "Off", day = "Day", night = "Night", close = "Close", open = "Settings" },
  de = { title = "Einstellungen", music = "Musik", effect = "Klangeffekte", dayNight = "Tageszeit", language = "Sprache",
    on = "An", off = "Aus", day = "Tag", night = "Nacht", close = "Schließen", open = "Einstellungen" },
  fr = { title = "Réglages", music = "Musique", effect = "Effets sonores", dayNight = "Moment du jour", language = "Langue",
    on = "Oui", off = "Non", day = "Jour", night = "Nuit", close = "Fermer", open = "Réglages" },
  es = { title = "Ajustes", music = "Música", effect = "Efectos", dayNight = "Hora del día", language = "Idioma",
    on = "Sí", off = "No", day = "Día", night = "Noche", close = "Cerrar", open = "Ajustes" },
  tr = { title = "Ayarlar", music = "Müzik", effect = "Ses efektleri", dayNight = "Gün zamanı", language = "Dil",
    on = "Açık", off = "Kapalı", day = "Gündüz", night = "Gece", close = "Kapat", open = "Ayarlar" },
  ru = { title = "Настройки", music = "Музыка", effect = "Звуки", dayNight = "Время суток", language = "Язык",
    on = "Вкл", off = "Выкл", day = "День", night = "Ночь", close = "Закрыть", open = "Настройки" },
}

--- The language the texts are in now: the stored choice, else the build's default.
function Settings.Language()
  local lan = Prefs.GetString(Settings.LanguageKey, "")
  if lan == "" then
    lan = tostring(Tidewater.AppConst.GetDefaultLanguage)
  end
  return lan
end

--- The text `key` in the current language.
function Settings.Text(key)
  local row = Settings.Texts[Settings.Language()] or Settings.Texts.en
  return row[key] or Settings.Texts.en[key] or key
end

--- The build's languages, in the order the build lists them.
function Settings.Languages()
  local list = {}
  for code in string.gmatch(tostring(Tidewater.AppConst.GetSupportLanguage or ""), "[^,%s]+") do
    list[#list + 1] = code
  end
  if #list == 0 then
    list[1] = "en"
  end
  return list
end

local function sound()
  return Tidewater.LuaHelper.GetSoundManager()
end

--- The music switch: stored, and the music source at full or no volume.
function Settings.SetMusic(on)
  Prefs.SetInt(Settings.MusicKey, on and 1 or 0)
  local sm = sound()
  if sm ~= nil then
    sm:SwtichBGM(on)
  end
  Settings.Refresh()
end

--- The effect switch: stored, and the effect channels at 0 dB or -80 dB.
function Settings.SetEffects(on)
  Prefs.SetInt(Settings.EffectKey, on and 1 or 0)
  local sm = sound()
  if sm ~= nil then
    sm:SwtichEff(on)
  end
  Settings.Refresh()
end

--- Stores the language choice and puts the open screens' texts into it.
function Settings.SetLanguage(lan)
  Prefs.SetString(Settings.LanguageKey, lan)
  Settings.Refresh()
  if Settings.OnLanguage ~= nil then
    Settings.OnLanguage(lan)
  end
end

--- The city music through the sound manager, with the stored switches applied; called by the Home screen.
function Settings.StartMusic()
  local sm = sound()
  if sm == nil then
    return
  end
  sm:PlayBacksound(Settings.Music, 0)
  sm:SwtichBGM(sm:CanPlayBackSound())
  sm:SwtichEff(sm:CanPlaySoundEffect())
end

--- The click of a button, when effects are on.
function Settings.PlayClick()
  local sm = sound()
  if sm == nil or not sm:CanPlaySoundEffect() then
    return
  end
  sm:LoadAudioClip(Settings.Click, function(clip)
    sm:Play(clip, Vector3.New(0, 0, 0))
  end)
end

local function cityOpen()
  return City ~= nil and City.hud ~= nil and City.hud.visible
end

function Settings.Refresh()
  if Settings.view == nil then
    return
  end
  local T = Settings.Text
  screen:setText("title", T("title"))
  screen:setText("musicLabel", T("music"))
  screen:setText("effectLabel", T("effect"))
  screen:setText("dayNightLabel", T("dayNight"))
  screen:setText("languageLabel", T("language") .. " · " .. Settings.Language())
  local music = Prefs.GetInt(Settings.MusicKey, 1) == 1
  local effect = Prefs.GetInt(Settings.EffectKey, 1) == 1
  screen:child("music").title = music and T("on") or T("off")
  screen:child("effect").title = effect and T("on") or T("off")
  screen:child("close").title = T("close")
  local open = cityOpen()
  screen:setVisible("dayNight", open)
  screen:setVisible("dayNightLabel", open)
  if open then
    screen:child("dayNight").title = City.night and T("night") or T("day")
  end
end

local function clicked(f)
  return function()
    Settings.PlayClick()
    f()
  end
end

function Settings.Show()
  if Settings.view ~= nil then
    return
  end
  screen:loadFromManager(function(ok, why)
    if not ok then
      print_error("Settings: " .. tostring(why))
      return
    end
    local shown, failure = screen:show()
    if not shown then
      print_error("Settings: " .. tostring(failure))
      return
    end
    Settings.view = screen.view
    screen:child("music").onClick:Add(clicked(function()
      Settings.SetMusic(Prefs.GetInt(Settings.MusicKey, 1) ~= 1)
    end))
    screen:child("effect").onClick:Add(clicked(function()
      Settings.SetEffects(Prefs.GetInt(Settings.EffectKey, 1) ~= 1)
    end))
    screen:child("dayNight").onClick:Add(clicked(function()
      if cityOpen() then
        City.SetNight(not City.night)
      end
      Settings.Refresh()
    end))
    screen:child("close").onClick:Add(clicked(Settings.Close))
    for i, lan in ipairs(Settings.Languages()) do
      local b = Tidewater.UI.UIPackage.CreateObject(Settings.Package, "LanguageButton")
      b.name = "lan_" .. lan
      b.title = lan
      b.xy = Vector2.New(290 + ((i - 1) % 5) * 136, 466 + math.floor((i - 1) / 5) * 60)
      screen.view:AddChild(b)
      b.onClick:Add(clicked(function() Settings.SetLanguage(lan) end))
    end
    Settings.Refresh()
    print_log("Settings: shown")
  end)
end

function Settings.Close()
  Settings.view = nil
  screen:close()
end

return Settings
