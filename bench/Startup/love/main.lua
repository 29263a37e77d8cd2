-- A LÖVE program of the same shape as the title: a window, the system CJK font read whole, one text;
-- it prints the Unix time in milliseconds when its first frame has been shown, and quits.
local ffi = require("ffi")
ffi.cdef[[ typedef struct { long tv_sec; long tv_nsec; } ts_t; int clock_gettime(int clk, ts_t *tp); ]]
local function now_ms() local t = ffi.new("ts_t"); ffi.C.clock_gettime(0, t); return tonumber(t.tv_sec) * 1000 + tonumber(t.tv_nsec) / 1e6 end
local frames = 0
function love.load()
  local f = io.open("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", "rb"); local d = f:read("*a"); f:close()
  font = love.graphics.newFont(love.filesystem.newFileData(d, "cjk.ttc"), 48)
end
function love.draw()
  love.graphics.clear(0.05, 0.06, 0.12)
  love.graphics.setFont(font)
  love.graphics.print("MOONFOLD 月之折页", 400, 100)
end
function love.update()
  frames = frames + 1
  if frames == 2 then io.stdout:write(string.format("FRAMEDONE %.3f\n", now_ms())); io.stdout:flush(); love.event.quit() end
end
