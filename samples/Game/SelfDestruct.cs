using Engine;

namespace ZD;

/// <summary>Removes its object after a number of seconds.</summary>
internal sealed class SelfDestruct : Component
{
    private float _age;

    public float Seconds { get; set; } = 1;

    protected override void OnFrame()
    {
        _age += EngineTime.DeltaTime;
        if (_age >= Seconds)
            SceneObject.Destroy(SceneObject);
    }
}
