-- The day's orders: which guests come, when, and what each orders. Without a game server the
-- day is planned here from the day number, so the same day always brings the same guests.
local DayPlan = {}

DayPlan.DRINKS = { "latte", "americano", "cappuccino", "mocha" }
DayPlan.GUESTS = 6

-- cb({ { guest = i, drink = id, arrive = seconds after opening }, ... })
function DayPlan.Get(day, cb)
    local orders = {}
    local state = (day * 7919) % 2147483647
    for i = 1, DayPlan.GUESTS do
        state = (state * 48271) % 2147483647
        orders[i] = {
            guest = i,
            drink = DayPlan.DRINKS[state % #DayPlan.DRINKS + 1],
            arrive = (i - 1) * 12 + 2,
        }
    end
    cb(orders)
end

return DayPlan
