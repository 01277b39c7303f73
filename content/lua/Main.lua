-- Game entry, run after the patcher has brought resources up to date.
require "Common/Tools"

function Main()
  print_log("Main: " .. Tools.Greeting())
end
