-- The graphics in force, and the frame monitor's quiet lowering: after a long run of low frame rates the host asks
-- the scripts to lower them (SilentlyLower), after a long good run to bring them back (RecoverSetting). What is in
-- force starts as the device's defaults the host hands over; lowering keeps it aside and puts the light set in its
-- place, recovery puts it back. Nothing is said to the player: the game only runs smoother.
GraphicSettings = GraphicSettings or {}
local G = GraphicSettings
local C = CallMethodFromHost

-- What the host starts with until the device's defaults arrive.
G.current = G.current or { colour = 0, resolution = 1, anti = 0, fx = 1, bloom = false, motionBlur = false, players = 5 }

-- The light set: three quarters of the picture's resolution, the lowest effect level, no anti-aliasing, colour
-- grading, bloom or motion blur, and at most two other players drawn as models. A setting already lighter stays.
local LIGHT = { colour = 0, resolution = 0.75, anti = 0, fx = 0, bloom = false, motionBlur = false, players = 2 }

local function apply(s)
  local S = SystemSettingManager
  S.SetResolution(s.resolution)
  S.SetAntiLevel(s.anti)
  S.SetFxLevel(s.fx)
  S.SetCameraColor(s.colour)
  S.SetBloom(s.bloom)
  S.SetMotionBlur(s.motionBlur)
  S.SetPlayerCount(s.players)
end

local function lighter(s)
  local out = {}
  for key, value in pairs(s) do
    local light = LIGHT[key]
    if type(value) == "number" then
      out[key] = math.min(value, light)
    else
      out[key] = value and light
    end
  end
  return out
end

local keptGraphic = C.SystemSettingInitGraphic
function C.SystemSettingInitGraphic(colour, resolution, anti, fx, depth, bloom, motionBlur, ...)
  if keptGraphic then keptGraphic(colour, resolution, anti, fx, depth, bloom, motionBlur, ...) end
  local s = G.current
  s.colour, s.resolution, s.anti = tonumber(colour) or s.colour, tonumber(resolution) or s.resolution, tonumber(anti) or s.anti
  s.fx, s.bloom, s.motionBlur = tonumber(fx) or s.fx, bloom == true, motionBlur == true
end

local keptFixed = C.SystemSettingInitFixed
function C.SystemSettingInitFixed(level, maxPlayers, players, ...)
  if keptFixed then keptFixed(level, maxPlayers, players, ...) end
  G.current.players = tonumber(players) or G.current.players
end

-- The named post-processing profiles the camera's profile is built from: the bloom of the chosen strength, then
-- the demo's one colour-grading look when any grading is chosen. The switches take from each only what is on.
function C.GetPostName(bloomIndex, colour)
  local names = { "post_bloom_" .. (tonumber(bloomIndex) or 1) }
  if (tonumber(colour) or 0) > 0 then names[2] = "post_grading" end
  return unpack(names)
end

function C.SilentlyLower()
  if Game and Game.Record then Game.Record("SilentlyLower") end
  if G.kept then return end
  G.kept = G.current
  G.current = lighter(G.kept)
  apply(G.current)
  Util.Log("Graphics lowered for the frame rate")
end

function C.RecoverSetting()
  if Game and Game.Record then Game.Record("RecoverSetting") end
  if not G.kept then return end
  G.current, G.kept = G.kept, nil
  apply(G.current)
  Util.Log("Graphics restored")
end

return G
