-- Vector2: a plain table {x, y} with this metatable. The host converts it field by field.
local sqrt, setmetatable, rawget, type, format = math.sqrt, setmetatable, rawget, type, string.format

local Vector2 = {}
Vector2.__index = Vector2

local getters = {}
setmetatable(Vector2, {
  __call = function(_, x, y) return Vector2.New(x, y) end,
  __index = function(_, k) local g = rawget(getters, k); if g then return g() end end,
})

function Vector2.New(x, y)
  return setmetatable({ x = x or 0, y = y or 0 }, Vector2)
end
local new = Vector2.New

function Vector2:Set(x, y) self.x = x or 0; self.y = y or 0; return self end
function Vector2:Get() return self.x, self.y end
function Vector2:Clone() return new(self.x, self.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y; return sqrt(dx * dx + dy * dy) end
function Vector2.Lerp(a, b, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end
function Vector2:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return new(self.x / m, self.y / m) end
  return new(0, 0)
end
function Vector2:SetNormalize()
  local m = self:Magnitude()
  if m > 1e-5 then self.x, self.y = self.x / m, self.y / m else self.x, self.y = 0, 0 end
  return self
end
function Vector2.Scale(a, b) return new(a.x * b.x, a.y * b.y) end

Vector2.__add = function(a, b) return new(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return new(a.x - b.x, a.y - b.y) end
Vector2.__mul = function(a, b)
  if type(a) == "number" then return new(b.x * a, b.y * a) end
  if type(b) == "number" then return new(a.x * b, a.y * b) end
  return new(a.x * b.x, a.y * b.y)
end
Vector2.__div = function(a, d) return new(a.x / d, a.y / d) end
Vector2.__unm = function(a) return new(-a.x, -a.y) end
Vector2.__eq = function(a, b) local dx, dy = a.x - b.x, a.y - b.y; return dx * dx + dy * dy < 1e-10 end
Vector2.__tostring = function(a) return format("(%.2f, %.2f)", a.x, a.y) end

getters.zero = function() return new(0, 0) end
getters.one = function() return new(1, 1) end
getters.up = function() return new(0, 1) end
getters.right = function() return new(1, 0) end

_G.Vector2 = Vector2
return Vector2
