-- The settings card as a player uses it from the Home screen: the music and effect switches land in the
-- stored preferences the sound manager reads and silence their sounds, the language choice is stored as
-- "lan" and the card's texts follow it at once.

local UI = Tidewater.UI
local Prefs = Tidewater.StoredPreferences

local function home()
  return UI.UIRoot.inst:GetChild("Home")
end

local function card()
  return UI.UIRoot.inst:GetChild("Settings")
end

local function opened()
  Check.truthy(wait_until("the Home screen comes online", function()
    local h = home()
    local c = h and h:GetChild("connection")
    return c ~= nil and c.text == "online"
  end, 120), "online")
  if card() == nil then
    home():GetChild("settingsButton"):FireClick()
  end
  Check.truthy(wait_until("the settings card is shown", function() return card() ~= nil end, 30), "the card")
end

case("the music switch is stored and turns the city music down to nothing and back", function()
  opened()
  local sm = Tidewater.LuaHelper.GetSoundManager()
  Check.truthy(wait_until("the city music plays", function()
    local src = sm.MainAudioSource
    return src ~= nil and src.Clip ~= nil
  end, 30), "music loaded")
  Check.truthy(sm:IsBackSound("Sound/Music/music@city"), "the city music")
  Check.equal(sm.MainAudioSource.Volume, 1, "full volume while on")

  card():GetChild("music"):FireClick()
  Check.equal(Prefs.GetInt("Tidewater_BackSound", 1), 0, "stored off")
  Check.falsy(sm:CanPlayBackSound(), "the manager reads it")
  Check.equal(sm.MainAudioSource.Volume, 0, "silent")
  Check.equal(card():GetChild("music").title, Settings.Text("off"), "the button says off")

  card():GetChild("music"):FireClick()
  Check.equal(Prefs.GetInt("Tidewater_BackSound", 0), 1, "stored on")
  Check.equal(sm.MainAudioSource.Volume, 1, "back to full")
end)

case("the effect switch is stored and mutes the effect channels", function()
  opened()
  local sm = Tidewater.LuaHelper.GetSoundManager()
  card():GetChild("effect"):FireClick()
  Check.equal(Prefs.GetInt("Tidewater_SoundEffect", 1), 0, "stored off")
  Check.falsy(sm:CanPlaySoundEffect(), "the manager reads it")
  Check.falsy(sm:GetBattleSoundEffectIsPlaying(), "the effect channels are switched off")
  card():GetChild("effect"):FireClick()
  Check.equal(Prefs.GetInt("Tidewater_SoundEffect", 0), 1, "stored on")
  Check.truthy(sm:GetBattleSoundEffectIsPlaying(), "the effect channels are on again")
end)

case("the language choice is stored as lan and the texts follow it at once", function()
  opened()
  local languages = Settings.Languages()
  Check.truthy(#languages >= 1, "the build lists its languages")
  -- a language with its own texts, different from the current one
  local pick = nil
  for _, lan in ipairs(languages) do
    if lan ~= Settings.Language() and Settings.Texts[lan] ~= nil then
      pick = lan
      break
    end
  end
  Check.truthy(pick ~= nil, "the build offers another language with texts: " .. table.concat(languages, ","))
  if pick == nil then
    return
  end
  card():GetChild("lan_" .. pick):FireClick()
  Check.equal(Prefs.GetString("lan", ""), pick, "stored")
  Check.equal(card():GetChild("title").text, Settings.Texts[pick].title, "the card's title")
  Check.equal(home():GetChild("settingsButton").title, Settings.Texts[pick].open, "the Home screen's button")
  Check.contains(home():GetChild("version").text, pick, "the version line names it")

  card():GetChild("close"):FireClick()
  Check.truthy(card() == nil, "closed")
end)
