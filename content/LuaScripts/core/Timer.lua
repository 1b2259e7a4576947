-- Frame and time callbacks driven by the global Update, so waiting costs no host calls.
local Timer = {}

local waiting = {}

-- Calls fn after the given number of seconds of game time.
function Timer.After(seconds, fn)
    waiting[#waiting + 1] = { seconds = seconds, frames = nil, fn = fn }
end

-- Calls fn after the given number of frames (0: on the next Update).
function Timer.AfterFrames(frames, fn)
    waiting[#waiting + 1] = { seconds = nil, frames = frames, fn = fn }
end

function Timer.Update(dt)
    if #waiting == 0 then
        return
    end
    local due = {}
    local keep = {}
    for _, w in ipairs(waiting) do
        if w.frames then
            w.frames = w.frames - 1
            if w.frames < 0 then due[#due + 1] = w else keep[#keep + 1] = w end
        else
            w.seconds = w.seconds - dt
            if w.seconds <= 0 then due[#due + 1] = w else keep[#keep + 1] = w end
        end
    end
    waiting = keep
    -- Callbacks run after the list is settled, so they may add timers of their own.
    for _, w in ipairs(due) do
        w.fn()
    end
end

return Timer
