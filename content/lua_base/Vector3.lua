-- Vector3: a plain table {x, y, z} with this metatable. The host converts it field by field.
local sqrt, acos, min, max, deg = math.sqrt, math.acos, math.min, math.max, math.deg
local setmetatable, rawget, type, format = setmetatable, rawget, type, string.format

local Vector3 = {}
Vector3.__index = Vector3

local getters = {}
setmetatable(Vector3, {
  __call = function(_, x, y, z) return Vector3.New(x, y, z) end,
  __index = function(_, k) local g = rawget(getters, k); if g then return g() end end,
})

function Vector3.New(x, y, z)
  return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3)
end
local new = Vector3.New

function Vector3:Set(x, y, z) self.x = x or 0; self.y = y or 0; self.z = z or 0; return self end
function Vector3:Get() return self.x, self.y, self.z end
function Vector3:Clone() return new(self.x, self.y, self.z) end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b)
  return new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3.Distance(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return sqrt(dx * dx + dy * dy + dz * dz)
end
function Vector3.Lerp(a, b, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return new(self.x / m, self.y / m, self.z / m) end
  return new(0, 0, 0)
end
function Vector3:SetNormalize()
  local m = self:Magnitude()
  if m > 1e-5 then
    self.x, self.y, self.z = self.x / m, self.y / m, self.z / m
  else
    self.x, self.y, self.z = 0, 0, 0
  end
  return self
end
function Vector3.Angle(a, b)
  local d = a:Magnitude() * b:Magnitude()
  if d < 1e-10 then return 0 end
  return deg(acos(max(-1, min(1, Vector3.Dot(a, b) / d))))
end
function Vector3.Scale(a, b) return new(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Max(a, b) return new(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.Min(a, b) return new(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function Vector3.MoveTowards(current, target, maxDelta)
  local d = target - current
  local m = d:Magnitude()
  if m <= maxDelta or m < 1e-10 then return target:Clone() end
  return current + d / m * maxDelta
end
function Vector3.ClampMagnitude(v, maxLength)
  local m = v:Magnitude()
  if m > maxLength then return v / m * maxLength end
  return v:Clone()
end

Vector3.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__mul = function(a, b)
  if type(a) == "number" then return new(b.x * a, b.y * a, b.z * a) end
  if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b) end
  return new(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, d) return new(a.x / d, a.y / d, a.z / d) end
Vector3.__unm = function(a) return new(-a.x, -a.y, -a.z) end
Vector3.__eq = function(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return dx * dx + dy * dy + dz * dz < 1e-10
end
Vector3.__tostring = function(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end

getters.zero = function() return new(0, 0, 0) end
getters.one = function() return new(1, 1, 1) end
getters.up = function() return new(0, 1, 0) end
getters.down = function() return new(0, -1, 0) end
getters.right = function() return new(1, 0, 0) end
getters.left = function() return new(-1, 0, 0) end
getters.forward = function() return new(0, 0, 1) end
getters.back = function() return new(0, 0, -1) end

_G.Vector3 = Vector3
return Vector3
