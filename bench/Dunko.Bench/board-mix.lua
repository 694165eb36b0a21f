-- wrk script for the hosted board bench: nine top-five reads to one add. Each thread adds under
-- 5,000 names of its own, so some adds raise a stored score and some do not.
--   BOARD_PRIVATE=... BOARD_PUBLIC=... wrk -c64 -t4 -d10s --latency -s board-mix.lua http://127.0.0.1:8080
local threads = 0

function setup(thread)
  thread:set("id", threads)
  threads = threads + 1
end

function init(args)
  counter = 0
  private = os.getenv("BOARD_PRIVATE")
  public = os.getenv("BOARD_PUBLIC")
  math.randomseed(1000 + id)
end

function request()
  counter = counter + 1
  if counter % 10 == 0 then
    return wrk.format("GET", "/lb/" .. private .. "/add/wrk" .. id .. "-" .. (counter / 10 % 5000) .. "/" .. math.random(0, 2000000))
  end
  return wrk.format("GET", "/lb/" .. public .. "/pipe/0/5")
end
