/*
 * Sets up the content and the static state that the scene manager tests run against. The
 * constructor resets the manager, registers the component types named in the scene files, writes
 * the scenes, starts the loader and then hooks the loading events and the completion callback.
 * Load and Preload make a request and step the loader's frames until the manager's own state shows
 * the result, so a test can be written as a plain sequence. The manager, component registry,
 * dispatcher and lighting are static, so Dispose has to run before the next fixture is made.
 */
using Engine;
using ZDShare;

namespace ZD.Tests.Content;

/// <summary>
/// The loader fixture's real content and dev CDN plus game scenes under short addresses (labels): "Town" (a bare root),
/// "Field" (map root, lights, cameras, a static group), "Dungeon" (a sun outside "Lights") and "Far" (on the CDN
/// behind the held slow bundle). Counts the scene manager's events and hooks.
/// </summary>
public sealed class SceneFixture : IDisposable
{
    /// <summary>
    /// Must list the same types as the Register calls in the constructor: a type registered there
    /// but left out here stays registered after Dispose.
    /// </summary>
    private static readonly string[] Registered = [nameof(MapRootInfo), nameof(Light), nameof(Camera), nameof(MeshFilter), nameof(MeshRenderer)];

    public SceneFixture()
    {
        ZDScene.Reset();
        ComponentTypes.Register<MapRootInfo>();
        ComponentTypes.Register<Light>();
        ComponentTypes.Register<Camera>();
        ComponentTypes.Register<MeshFilter>();
        ComponentTypes.Register<MeshRenderer>();
        SceneLighting.Reset();
        Loader = new LoaderFixture();
        // The scenes and labels are written before Start, so the loader already finds them when it
        // comes up.
        WriteScenes();
        Loader.Start();
        // No reference to these handlers is kept, so Dispose takes them off by event with OffAll.
        Dispatcher.On(LoadingEvent.ShowLoading, () => Shown++);
        Dispatcher.On(LoadingEvent.CloseLoading, () => Closed++);
        // Adds an empty string when no scene is active, so a completion is still counted.
        ZDScene.onComplete = () => Completed.Add(ZDScene.activeXScene?.assetName ?? "");
    }

    public LoaderFixture Loader { get; }

    public int Shown { get; private set; }

    public int Closed { get; private set; }

    /// <summary>The active scene each time <see cref="ZDScene.onComplete"/> ran.</summary>
    public List<string> Completed { get; } = [];

    /// <summary>
    /// Indexes the manager's own records, so the scene must already be registered.
    /// </summary>
    public ZDScene Scene(string name) => ZDScene.ZDScenes[name];

    /// <summary>Loads and activates a scene, stepping frames until it is the active one.</summary>
    public ZDScene Load(string name, SceneLoadMode mode)
    {
        ZDScene.LoadScene(name, mode);
        // The name alone is not enough, because the active scene may still be loading.
        Loader.FramesUntil(() => ZDScene.activeXScene?.assetName == name && !ZDScene.activeXScene.isLoading);
        return Scene(name);
    }

    /// <summary>Preloads a scene, stepping frames until it is loaded and hidden.</summary>
    public ZDScene Preload(string name, SceneLoadMode mode)
    {
        ZDScene.PreloadScene(name, mode);
        // ContainsScene is tested first because the record may not exist yet, and Scene would then
        // index a missing key.
        Loader.FramesUntil(() => ZDScene.ContainsScene(name) && Scene(name).isPreload);
        return Scene(name);
    }

    /// <summary>The scene's root object "ZDScene" in the engine, found by name.</summary>
    public static SceneObject Root(ZDScene scene) => scene.engineScene!.Scene.RootObjects.First(o => o.Name == "ZDScene");

    public void Dispose()
    {
        Dispatcher.OffAll(LoadingEvent.ShowLoading);
        Dispatcher.OffAll(LoadingEvent.CloseLoading);
        ZDScene.Reset();
        Loader.Dispose();
        ShadowManager.ResetInstance();
        CameraManager.ResetInstance();
        SceneLighting.Reset();
        foreach (var name in Registered)
            ComponentTypes.Unregister(name);
    }

    /// <summary>
    /// Town's file is left to the loader fixture; here it only gets a label.
    /// </summary>
    private void WriteScenes()
    {
        // The loader fixture's groups, with labels that give the scenes their short addresses.
        Loader.Write("content.json", """
            {
              "groups": [
                { "name": "loading", "builtIn": true },
                { "name": "main", "builtIn": true },
                { "name": "art" }
              ],
              "labels": {
                "ui": ["UI/**"],
                "Town": ["Scenes/Town.scene"], "Field": ["Scenes/Field.scene"], "Dungeon": ["Scenes/Dungeon.scene"], "Far": ["Slow/Far.scene"]
              }
            }
            """);
        Loader.Write("main/Models/plain.shader", """{ "name": "Test/Plain", "passes": [{ "vertex": "void main() {}", "fragment": "void main() {}" }] }""");
        Loader.Write("main/Models/plain.mat", """{ "shader": { "address": "Models/plain.shader" } }""");
        // Four corners and two triangles, so each part that uses this mesh brings 4 vertices.
        Loader.Write("main/Models/quad.mesh", """{ "positions": [0,0,0, 1,0,0, 1,1,0, 0,1,0], "indices": [0,1,2, 0,2,3] }""");
        // Shared by a, b and c, so they all have the same mesh and material; a and b together make
        // 8 vertices in one batch.
        const string part = """
            "components": [
              { "type": "MeshFilter", "fields": { "Mesh": { "address": "Models/quad.mesh" } } },
              { "type": "MeshRenderer", "fields": { "SharedMaterial": { "address": "Models/plain.mat" } } }
            ]
            """;
        // The group is spelled "static" once and "Static" once, so both spellings are exercised.
        // Spare is the camera that is disabled, and Extra is a second root beside "ZDScene".
        Loader.Write("main/Scenes/Field.scene", $$"""
            { "name": "Field", "objects": [
              { "name": "ZDScene", "children": [
                { "name": "Root", "components": [ { "type": "MapRootInfo", "fields": { "shadowAngle": 60 } } ] },
                { "name": "Lights", "children": [
                  { "name": "Sun", "components": [ { "type": "Light", "fields": { "CastsShadows": true, "Intensity": 2 } } ] } ] },
                { "name": "Cameras", "children": [
                  { "name": "CloudCamera", "components": [ { "type": "Camera" } ] },
                  { "name": "SceneCamera", "components": [ { "type": "Camera" } ] },
                  { "name": "Spare", "components": [ { "type": "Camera", "enabled": false } ] } ] },
                { "name": "Ground", "children": [
                  { "name": "static", "children": [ { "name": "a", {{part}} }, { "name": "b", "position": [2, 0, 0], {{part}} } ] } ] },
                { "name": "Rocks", "children": [ { "name": "Static", "children": [ { "name": "c", {{part}} } ] } ] }
              ] },
              { "name": "Extra" }
            ] }
            """);
        // The Sun is brighter than the Torch (3 against 0.5) but sits under Sky, so a choice by
        // name or intensity alone would pick the wrong light.
        Loader.Write("main/Scenes/Dungeon.scene", """
            { "name": "Dungeon", "objects": [
              { "name": "ZDScene", "children": [
                { "name": "Lights", "children": [
                  { "name": "Torch", "components": [ { "type": "Light", "fields": { "Intensity": 0.5, "CastsShadows": true } } ] } ] },
                { "name": "Sky", "children": [
                  { "name": "Sun", "components": [ { "type": "Light", "fields": { "Intensity": 3, "CastsShadows": true } } ] } ] }
              ] }
            ] }
            """);
        Loader.Write("art/Slow/Far.scene", """{ "name": "Far", "objects": [ { "name": "ZDScene" } ] }""");
    }
}
