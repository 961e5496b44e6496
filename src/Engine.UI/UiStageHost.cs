namespace Engine.UI;

/// <summary>The stage's place in the engine's frame: input and animation once a frame, drawing after its camera's scene.</summary>
internal sealed class UiStageHost : Component
{
    public UiStage? Stage { get; set; }

    protected override void OnFrame() => Stage?.Update(EngineTime.UnscaledDeltaTime);

    protected override void OnAfterRender() => Stage?.Render();
}
