/*
 * Counts its own OnFrame calls in Frames, whatever times it is passed.
 */
namespace ZD.Tests.Render;

public sealed class TestEntity : BaseEntity
{
    public int Frames;

    public override void OnFrame(float deltaTime, float time) => Frames++;
}
