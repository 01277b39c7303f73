-- The touch dispatcher's script on "mapMgr": the map camera's gestures and the map manager's reports,
-- handed to the city screen.
local CityTouch = {}
CityTouch.__index = CityTouch

function CityTouch.New(cls)
  return setmetatable({}, cls)
end

function CityTouch:OnTouch(pos)
  City.OnTouch(pos)
end

function CityTouch:OnSetMapFinished(index, kind)
  City.OnMapReady(index, kind)
  Sea.OnMapReady(index, kind)
  if kind == 2 and Racing ~= nil then
    Racing.OnMapReady()
  end
end

function CityTouch:OnSeaNpc(id, opened)
  Sea.OnSeaNpc(id, opened)
end

function CityTouch:StopNpc(id)
  Sea.StopNpc(id)
end

function CityTouch:OnClickDepartmentArea(id)
  City.OnDepartment(id)
end

-- The racing cars' reports go to the race.
function CityTouch:DispaterRacingEvent(n, car, p1, p2)
  if Racing ~= nil then
    Racing.OnEvent(n, car, p1, p2)
  end
end

function CityTouch:OnMoveEnd(pos)
  City.OnViewChanged()
end

function CityTouch:OnScaleChanged()
  City.OnViewChanged()
end

return CityTouch
