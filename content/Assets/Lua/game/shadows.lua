-- The demo's depth-texture shadows, switched by adding and removing the depth camera component on a light node:
-- while it is there the ground's shadowed shader darkens what the actors hide from the light; once it is gone its
-- texture goes with it and the ground is lit everywhere again. The D key switches it.
local Engine = CS.Tarn.Engine

local shadows = {}

function shadows.isDepthTextureOn(node)
    return node:GetComponent("DepthTextureCamera") ~= nil
end

function shadows.setDepthTexture(node, on)
    local current = node:GetComponent("DepthTextureCamera")
    if on and current == nil then
        node:AddComponent(typeof(CS.Game.DepthTextureCamera))
    elseif not on and current ~= nil then
        Engine.Object.Destroy(current)
    end
end

-- Called every frame with the light node.
function shadows.update(node)
    if Engine.Input.GetKeyDown(Engine.KeyCode.D) then
        shadows.setDepthTexture(node, not shadows.isDepthTextureOn(node))
    end
end

return shadows
