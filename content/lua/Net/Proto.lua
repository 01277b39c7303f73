-- Message definitions: the descriptor set compiled from content/proto, loaded once into the "pb" module from
-- the bundle "proto/proto", and the event ids of the game-server protocol.
local pb = require "pb"

Proto = Proto or {}

Proto.Bundle = "proto/proto"
Proto.Asset = "tidewater.pb"

-- Filled from the enum tidewater.EventId once the set is loaded.
Proto.EventId = Proto.EventId or {}

local loaded = false
local waiting = nil

local function finish(ok, why)
  local list = waiting or {}
  waiting = nil
  for i = 1, #list do
    list[i](ok, why)
  end
end

local function install(bytes)
  local ok, err = pb.load(bytes)
  if not ok then
    return false, "descriptor set rejected: " .. tostring(err)
  end
  for _, name in ipairs({ "LOGIN", "ECHO", "CITY_INFO", "PUSH_TICK", "SEA_INFO", "SEA_NPC", "RACE_RESULT", "UPGRADE", "CITY_FIRE", "CHAT",
      "MAIL_LIST", "MAIL_READ", "PLAYER_STATE", "SHIP_MOVE", "CAPTAINS" }) do
    Proto.EventId[name] = pb.enum("tidewater.EventId", name)
  end
  loaded = true
  return true
end

-- Calls done(true) once the messages can be encoded, or done(false, why).
function Proto.Load(done)
  if loaded then
    done(true)
    return
  end
  if waiting then
    waiting[#waiting + 1] = done
    return
  end
  waiting = { done }
  local rm = Tidewater.LuaHelper.GetResManager()
  local kind = Tidewater.Engine.AssetKind
  -- As the plain callback (not the Lua one) it also hears a bundle that failed to load, as (nil, nil, "").
  rm:LoadAsset(kind.TextAsset, Proto.Bundle, { Proto.Asset }, "", function(bundle, objs, url)
    if bundle == nil then
      finish(false, "bundle " .. Proto.Bundle .. " could not be loaded")
      return
    end
    local asset = bundle:LoadAsset(Proto.Asset, kind.TextAsset)
    rm:UnloadAssetBundle(Proto.Bundle, false)
    if asset == nil then
      finish(false, Proto.Bundle .. " holds no " .. Proto.Asset)
      return
    end
    finish(install(asset.Bytes))
  end, nil)
end

function Proto.Encode(typeName, value)
  return pb.encode("tidewater." .. typeName, value)
end

-- The decoded table, or nil and why.
function Proto.Decode(typeName, bytes)
  return pb.decode("tidewater." .. typeName, bytes or "")
end

return Proto
