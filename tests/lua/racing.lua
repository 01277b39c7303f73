-- The race as the scripts run it: entered from the city, counted down, driven by the demo driver to the
-- finish marker, the result sent to the game server and its best time shown; then back to the city.

case("a short race headless reaches the finish and the server keeps the best time", function()
  wait_until("the city is shown", function() return City ~= nil and City.Show ~= nil and MinaClientLua.city ~= nil end, 30)
  City.Show()
  wait_until("the city map is ready", function() return City.shownMap == 1 end, 20)
  require "Screens/Racing"
  Racing.Length = 400
  Racing.autopilot = true
  Check.truthy(Racing.Enter(), "the race opens")
  wait_until("the cars are on the grid", function() return TrackMgr.inst ~= nil and TrackMgr.inst.player ~= nil and TrackMgr.inst.otherPlayer ~= nil end, 20)
  local t = TrackMgr.inst
  Check.equal(t.player.carType, 0, "the player's car")
  Check.equal(t.otherPlayer.carType, 1, "the rival")
  Check.near(t.screenViewHeight, 10.24 * 720 / 1280, 1e-3, "the road fills the screen width")
  wait_until("the race starts", function() return Racing.state == "running" end, 10)
  wait_until("the race is over", function() return Racing.state == "over" end, 90)
  Check.truthy(Racing.result.finished, "the demo driver reaches the finish")
  Check.truthy(Racing.result.time_ms > 1000, "a real race time")
  Check.truthy(Racing.distance >= 400, "the finish comes after the race length")
  Check.falsy(t.hasStart, "the cars stop")
  wait_until("the server answers", function() return Racing.record ~= nil end, 10)
  Check.equal(Racing.record.code, 0, "recorded")
  Check.equal(Racing.record.best_ms, Racing.result.time_ms, "the first finish is the best")
  Check.truthy(Racing.record.new_best, "a new best")

  Racing.Leave()
  wait_until("back in the city", function() return City.shownMap == 1 end, 20)
  Check.falsy(Tidewater.LuaHelper.GetComponentInChildren(MapMgr.inst.SceneObject, "TrackMgr") ~= nil, "the racing map is gone")
end)
