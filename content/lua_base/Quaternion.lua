-- Quaternion: a plain table {x, y, z, w} with this metatable. Euler angles in degrees, applied
-- in the order z, x, y as the scene layer does.
local sqrt, sin, cos, acos, asin, atan2, rad, deg, min, max, abs =
  math.sqrt, math.sin, math.cos, math.acos, math.asin, math.atan2, math.rad, math.deg, math.min, math.max, math.abs
local setmetatable, rawget, format = setmetatable, rawget, string.format

local Quaternion = {}
Quaternion.__index = Quaternion

local getters = {}
setmetatable(Quaternion, {
  __call = function(_, x, y, z, w) return Quaternion.New(x, y, z, w) end,
  __index = function(_, k) local g = rawget(getters, k); if g then return g() end end,
})

function Quaternion.New(x, y, z, w)
  return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion)
end
local new = Quaternion.New

function Quaternion:Set(x, y, z, w) self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 1; return self end
function Quaternion:Clone() return new(self.x, self.y, self.z, self.w) end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end

function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = rad(x) * 0.5, rad(y) * 0.5, rad(z) * 0.5
  local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
  return new(
    cy * sx * cz + sy * cx * sz,
    sy * cx * cz - cy * sx * sz,
    cy * cx * sz - sy * sx * cz,
    cy * cx * cz + sy * sx * sz)
end

function Quaternion.AngleAxis(angle, axis)
  local m = sqrt(axis.x * axis.x + axis.y * axis.y + axis.z * axis.z)
  if m < 1e-10 then return new(0, 0, 0, 1) end
  local h = rad(angle) * 0.5
  local s = sin(h) / m
  return new(axis.x * s, axis.y * s, axis.z * s, cos(h))
end

function Quaternion:ToEulerAngles()
  local x, y, z, w = self.x, self.y, self.z, self.w
  local sinx = 2 * (w * x - y * z)
  local ex
  if abs(sinx) >= 1 then ex = (sinx > 0 and 90 or -90) else ex = deg(asin(sinx)) end
  local ey = deg(atan2(2 * (w * y + x * z), 1 - 2 * (x * x + y * y)))
  local ez = deg(atan2(2 * (w * z + x * y), 1 - 2 * (x * x + z * z)))
  local function wrap(a) a = a % 360; if a < 0 then a = a + 360 end; return a end
  return Vector3 and Vector3.New(wrap(ex), wrap(ey), wrap(ez)) or { x = wrap(ex), y = wrap(ey), z = wrap(ez) }
end

function Quaternion:Inverse() return new(-self.x, -self.y, -self.z, self.w) end

function Quaternion:Normalize()
  local m = sqrt(Quaternion.Dot(self, self))
  if m < 1e-10 then return new(0, 0, 0, 1) end
  return new(self.x / m, self.y / m, self.z / m, self.w / m)
end

function Quaternion.Angle(a, b)
  local d = min(abs(Quaternion.Dot(a, b)), 1)
  return d > 0.999999 and 0 or deg(acos(d) * 2)
end

function Quaternion.Slerp(a, b, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  local d = Quaternion.Dot(a, b)
  local bx, by, bz, bw = b.x, b.y, b.z, b.w
  if d < 0 then d, bx, by, bz, bw = -d, -bx, -by, -bz, -bw end
  if d > 0.9995 then
    return new(a.x + (bx - a.x) * t, a.y + (by - a.y) * t, a.z + (bz - a.z) * t, a.w + (bw - a.w) * t):Normalize()
  end
  local theta = acos(max(-1, min(1, d)))
  local s = sin(theta)
  local wa, wb = sin((1 - t) * theta) / s, sin(t * theta) / s
  return new(a.x * wa + bx * wb, a.y * wa + by * wb, a.z * wa + bz * wb, a.w * wa + bw * wb)
end

-- q * q composes rotations; q * v rotates a vector
Quaternion.__mul = function(a, b)
  if b.w == nil then
    local x, y, z = a.x * 2, a.y * 2, a.z * 2
    local xx, yy, zz, xy, xz, yz = a.x * x, a.y * y, a.z * z, a.x * y, a.x * z, a.y * z
    local wx, wy, wz = a.w * x, a.w * y, a.w * z
    local vx = (1 - (yy + zz)) * b.x + (xy - wz) * b.y + (xz + wy) * b.z
    local vy = (xy + wz) * b.x + (1 - (xx + zz)) * b.y + (yz - wx) * b.z
    local vz = (xz - wy) * b.x + (yz + wx) * b.y + (1 - (xx + yy)) * b.z
    return Vector3 and Vector3.New(vx, vy, vz) or { x = vx, y = vy, z = vz }
  end
  return new(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Quaternion.__eq = function(a, b) return Quaternion.Dot(a, b) > 0.999999 end
Quaternion.__tostring = function(a) return format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end

getters.identity = function() return new(0, 0, 0, 1) end

_G.Quaternion = Quaternion
return Quaternion
