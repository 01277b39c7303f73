Tools = Tools or {}

function Tools.Greeting()
  return "Tidewater"
end

return Tools
