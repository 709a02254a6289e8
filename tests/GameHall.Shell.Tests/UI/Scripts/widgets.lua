-- Builds a carousel, a 1,000-row recycled list and an animated badge from a template, and records
-- what the components report.
local root = widgetRoot

local function items(n)
  local parts = {}
  for i = 0, n - 1 do
    parts[#parts + 1] = '{ "name": "Item' .. i .. '", "rect": { "size": [100, 100] }, "components": [ { "type": "Image" } ] }'
  end
  return table.concat(parts, ",")
end

local json = [==[
{ "objects": [
  { "name": "Carousel", "rect": { "size": [1000, 200], "pos": [0, 200] },
    "components": [ { "type": "Image" }, { "type": "RectMask" },
      { "type": "ScrollRect", "content": "@Content", "vertical": false },
      { "type": "UIScrollRectHorAni", "isSnap": true, "isScale": true, "scaleCurve": [[0, 1], [1, 0.5]] } ],
    "children": [ { "name": "Content", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "size": [0, 200] },
      "children": [ ]==] .. items(10) .. [==[ ] } ] },
  { "name": "List", "rect": { "size": [400, 300], "pos": [0, -150] },
    "components": [ { "type": "Image" }, { "type": "RectMask" },
      { "type": "ScrollRect", "content": "@Content", "horizontal": false, "movementType": "Unrestricted" },
      { "type": "InfiniteScroll", "itemTemplate": "@Content/Row", "itemSize": 40, "spacing": 0, "maxVisibleItemCount": 12, "scrollDirection": "Vertical" } ],
    "children": [ { "name": "Content", "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "size": [400, 300] },
      "children": [ { "name": "Row", "rect": { "size": [400, 40] }, "components": [ { "type": "Image" } ] } ] } ] },
  { "name": "Badge", "rect": { "size": [64, 64], "pos": [500, 300] },
    "components": [ { "type": "Image" }, { "type": "TweenScale", "to": [2, 2, 2], "duration": 0.5 },
      { "type": "UISpriteAnimation", "NamePrefix": "coin_", "Framerate": 20 } ] }
] }
]==]

local built = CS.SceneTemplateTree.Parse(json, "widgets"):Instantiate(root)

local function component(obj, name)
  return CS.ScriptUtil.GetComponent(obj, name)
end

results = { ended = {}, selected = {}, fills = {}, tweenDone = 0 }

carousel = component(built[0], "UIScrollRectHorAni")
carousel.OnScrollEndDrag = function(index) table.insert(results.ended, index) end
carousel.OnSelectGridChanged = function(index) table.insert(results.selected, index) end

list = component(built[1], "InfiniteScroll")
list.OnUpdateItemImpl = function(pool, index) table.insert(results.fills, pool .. ":" .. index) end
list:Init()
list:SetTotalItemDataCount(1000)
list:RefreshList()
listContent = component(built[1]:FindChild("Content"), "RectTransform")

badge = component(built[2], "TweenScale")
badge.loops = 2
badge.loopType = CS.LoopType.Yoyo
badge:SetOnFinished(function() results.tweenDone = results.tweenDone + 1 end)
badge:ResetToBeginning()
badge:PlayForward()

coin = component(built[2], "UISpriteAnimation")
