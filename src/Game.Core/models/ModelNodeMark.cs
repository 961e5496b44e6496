using Engine;

namespace ZD;

/// <summary>Marks effect nodes placed on a model, and the bone a nested model was taken from while its host's hierarchy is flattened, so that the bone is kept.</summary>
public class ModelNodeMark : Component
{
}
