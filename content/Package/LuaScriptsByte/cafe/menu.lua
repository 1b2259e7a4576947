-- The café's menu, required as "cafe.menu".
local menu = {
    { id = 1, name = "Latte", price = 12 },
    { id = 2, name = "Americano", price = 9 },
}
return menu
