/*
 * Names the game's content by relative address, so that loading code shares one spelling of each
 * path. Fixed files are whole addresses, while models, clips, effects, skill sounds and icons are
 * built from a short name by the methods.
 */
namespace ZD;

/// <summary>Addresses of the game's content.</summary>
internal static class GameAssets
{
    public const string Servers = "Config/servers.json";
    public const string MapScene = "Map/map.scene";
    public const string NavMesh = "Map/navmesh.json";
    public const string GroundTexture = "Map/ground.png";
    public const string Lightmap = "Map/lightmap.png";
    /// <summary>
    /// Hero and Monster are bare names, not addresses: they go through Model and Clip to become
    /// paths, so "hero" gives "Models/hero.model.glb".
    /// </summary>
    public const string Hero = "hero";
    public const string Monster = "monster";
    public const string Palette = "Models/palette.png";
    public const string UiPackage = "UI/Game.uipkg";
    public const string LitShader = "LitSimple.shader";
    public const string ModelShader = "ModelBase.shader";
    public const string UnlitShader = "UnlitColor.shader";
    public const string BakedShader = "BakedSkin.shader";
    public const string ParticleShader = "Particle.shader";
    public const string Spark = "Effects/spark.png";
    public const string MusicLogin = "Audio/music_login.wav";
    public const string MusicMap = "Audio/music_map.wav";
    public const string Step = "Audio/step.wav";
    public const string Hit = "Audio/hit.wav";
    public const string Death = "Audio/death.wav";
    public const string Coin = "Audio/coin.wav";
    public const string Click = "Audio/click.wav";

    public static string Model(string name) => $"Models/{name}.model.glb";

    /// <summary>
    /// Model and clip name are joined by an underscore, so ("hero", "idle") gives
    /// "Models/hero_idle.anim.glb".
    /// </summary>
    public static string Clip(string model, string clip) => $"Models/{model}_{clip}.anim.glb";

    public static string Effect(string name) => $"Effects/fx_{name}.template";

    public static string SkillSound(string skill) => $"Audio/skill_{skill}.wav";

    public static string SkillIcon(string skill) => $"Icons/skill_{skill}.png";
}
