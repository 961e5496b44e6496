using Engine;
using ZD.Tests.Render;

namespace ZD.Tests.Models;

/// <summary>A model drawn with the shipped model shader: a skinned body of two model materials and a plain one, and a weapon.</summary>
public abstract class ModelFixture : RenderFixture
{
    protected ModelFixture()
    {
        ModelShader = Shipped("ModelBase.shader");
        Plain = MakeShader(properties: """ "_Color": { "type": "color", "default": [1, 1, 1, 1] } """);
        Model = new SceneObject("1001_hero");
        Mesh = new SceneObject("mesh");
        Mesh.Transform.Parent = Model.Transform;
        Body = Mesh.AddComponent<SkinnedMeshRenderer>();
        Body.SharedMaterials = [Make("1001_body", new Color(0.8f, 0.6f, 0.4f, 1)), null, new Material(Plain) { Name = "1001_plain" }, Make("1002_cape", new Color(0.2f, 0.3f, 0.4f, 1))];
        var weapon = new SceneObject("weapon");
        weapon.Transform.Parent = Model.Transform;
        Weapon = weapon.AddComponent<MeshRenderer>();
        Weapon.SharedMaterial = Make("1001_sword", new Color(1, 1, 1, 1));
    }

    protected Shader ModelShader { get; }

    protected Shader Plain { get; }

    protected SceneObject Model { get; }

    protected SceneObject Mesh { get; }

    protected SkinnedMeshRenderer Body { get; }

    protected MeshRenderer Weapon { get; }

    protected static Shader Shipped(string file) => Shader.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Shaders", file)));

    protected Material Make(string name, Color color) => new(ModelShader) { Name = name, MainColor = color };

    /// <summary>An effect component over the body and the weapon (and a renderer that has gone).</summary>
    protected ModelShaderEffect AddEffect()
    {
        var effect = Model.AddComponent<ModelShaderEffect>();
        effect.renderers = [Body, null, Weapon];
        return effect;
    }
}
