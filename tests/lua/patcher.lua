-- The patcher as the game runs it: against the dev content server, the first update shows its screen with a
-- bar that only rises, brings the newer bundles into the data directory, and hands over to the game's first
-- screen.

local UI = Tidewater.UI

local function screen(name)
  return UI.UIRoot.inst:GetChild(name)
end

local function text(com, name)
  local c = com and com:GetChild(name)
  return c and c.text or ""
end

case("the first update runs from the patcher screen to the game's first screen", function()
  Check.contains(Tidewater.AppConst.GetUpdateUrl, "/dev/update", "the update address the host was pointed at")

  local patcher = nil
  Check.truthy(wait_until("the patcher screen shows", function()
    patcher = screen("Patcher")
    return patcher ~= nil
  end, 20), "the patcher screen")

  local values, counts, last = 0, {}, -1
  local rising = true
  wait_until("the patcher hands over to the game", function()
    local p = screen("Patcher")
    if p ~= nil then
      local bar = p:GetChild("bar")
      local v = tonumber(bar and bar.data) or 0
      if v < last then rising = false end
      last = v
      values = values + 1
      local count = text(p, "fileCount")
      if count ~= "" then counts[count] = true end
    end
    return Tidewater.GameManager.initialize
  end, 120)

  Check.truthy(values > 0, "the bar was seen")
  Check.truthy(rising, "the bar never went back")
  Check.equal(last, 1, "the bar ends full")
  local seen = 0
  for c in pairs(counts) do
    Check.matches(c, "^%d+ / %d+ files$", "the file count")
    seen = seen + 1
  end
  Check.truthy(seen >= 2, "the file count moved (" .. seen .. " values seen)")

  -- The bundles the server had newer are in the data directory now.
  local updated = Tidewater.Util.DataPath .. "/StreamingAssets/art/common"
  Check.truthy(Tidewater.Util.FileExists(updated), "the updated bundle " .. updated)

  Check.truthy(wait_until("the Home screen replaces the patcher", function()
    return screen("Home") ~= nil and screen("Patcher") == nil
  end, 20), "the Home screen")
end)
