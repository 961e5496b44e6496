/*
 * Checks the static registry that maps type names in content to component classes: engine
 * components resolve without being registered, and a game's own types only between Register and
 * Unregister.
 */
namespace Engine.Assets.Tests;

/// <summary>Which component types content may name.</summary>
public sealed class ComponentTypesTests
{
    private sealed class GameOnly : Component;

    [Fact]
    public void The_engines_own_components_are_known_without_registering_and_stay_known_after_unregistering()
    {
        ComponentTypes.Unregister(nameof(MeshRenderer));

        Assert.True(ComponentTypes.TryGet(nameof(MeshRenderer), out var renderer));
        Assert.Equal(typeof(MeshRenderer), renderer);
        Assert.True(ComponentTypes.TryGet(nameof(ParticleSystem), out _));
        Assert.Contains(nameof(SkinnedMeshRenderer), ComponentTypes.Names);
    }

    [Fact]
    public void A_game_type_is_known_only_while_registered()
    {
        Assert.False(ComponentTypes.TryGet(nameof(GameOnly), out _));
        ComponentTypes.Register<GameOnly>();
        Assert.True(ComponentTypes.TryGet(nameof(GameOnly), out _));
        // Besides being tested, this takes the type out of the static registry, so later tests do
        // not find it.
        ComponentTypes.Unregister(nameof(GameOnly));
        Assert.False(ComponentTypes.TryGet(nameof(GameOnly), out _));
    }
}
