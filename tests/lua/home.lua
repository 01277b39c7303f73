-- The game's first screen (Home) as a player meets it: the captain's name from the login answer, the
-- connection lamp, and the echo button that sends a request and shows the server's answer.

local UI = Tidewater.UI

local function home()
  return UI.UIRoot.inst:GetChild("Home")
end

local function text(name)
  local h = home()
  local c = h and h:GetChild(name)
  return c and c.text or ""
end

case("the login answer names the captain and the screen comes online", function()
  Check.truthy(wait_until("the Home screen comes online", function() return text("connection") == "online" end, 120), "online")
  Check.equal(text("playerName"), "Captain Marlow", "the name the server answered with")
  Check.contains(text("version"), "build 4251", "the version line")
end)

case("the echo button sends a request and shows its answer", function()
  Check.equal(text("connection"), "online", "still online")
  home():GetChild("echoButton"):FireClick()
  Check.truthy(wait_until("the answer is shown", function() return string.find(text("answer"), "^Answer #1") ~= nil end, 30), "the answer")
  Check.equal(text("answer"), "Answer #1 to call 2: \"Ahoy #1\"", "the answer line")

  home():GetChild("echoButton"):FireClick()
  Check.truthy(wait_until("the second answer is shown", function() return string.find(text("answer"), "^Answer #2") ~= nil end, 30), "the second answer")
end)

case("the screen follows the window size", function()
  local h = home()
  Check.equal(h.width, Tidewater.Engine.Screen.Width, "the screen fills the width")
end)
