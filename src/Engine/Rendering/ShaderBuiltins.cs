namespace Engine;

/// <summary>
/// Names the engine fills in for every draw, so shaders can declare them: vertex inputs and uniforms.
/// Matrices are in the engine's row-vector layout and multiply as <c>matrix * vector</c> in GLSL.
/// </summary>
public static class ShaderBuiltins
{
    public const string Position = "a_Position";
    public const string Uv = "a_Uv";
    public const string Normal = "a_Normal";
    public const string VertexColor = "a_Color";
    public const string Uv2 = "a_Uv2";

    /// <summary>Skinned meshes: up to four bone indices per vertex, and their weights.</summary>
    public const string BoneIndices = "a_BoneIndices";

    public const string BoneWeights = "a_BoneWeights";

    /// <summary>
    /// The skin matrices of a skinned renderer's draw. Vertex shaders that call <c>e_SkinMatrix()</c> get the
    /// declarations and the blended matrix (identity for draws that are not skinned): deform with
    /// <c>e_SkinMatrix() * vec4(a_Position, 1.0)</c> before the model matrix.
    /// </summary>
    public const string Bones = "e_Bones";

    /// <summary>
    /// Instanced draws (<see cref="InstancedMeshRenderer"/>): vertex stages that call <c>e_InstanceModel()</c> and
    /// <c>e_InstanceData()</c> get each copy's placement and values, from per-instance inputs when the device draws
    /// all copies at once and from these uniforms when it draws them one by one.
    /// </summary>
    public const string InstanceModel = "a_InstanceModel";

    public const string InstanceData = "a_InstanceData";

    public const string InstanceDataUniform = "e_InstanceValues";

    public const string InstanceModelUniform = "e_InstanceModelUniform";

    public const string Model = "e_Model";
    public const string View = "e_View";
    public const string Projection = "e_Projection";
    public const string ViewProjection = "e_ViewProjection";
    public const string ModelViewProjection = "e_ModelViewProjection";

    /// <summary>The inverse transpose of the model matrix, for normals.</summary>
    public const string NormalMatrix = "e_NormalMatrix";

    public const string CameraPosition = "e_CameraPosition";

    /// <summary>(t, sin t, cos t, frame delta) with t the game time in seconds.</summary>
    public const string Time = "e_Time";

    /// <summary>Towards the main directional light, w 0.</summary>
    public const string MainLightDirection = "e_MainLightDirection";

    public const string MainLightColor = "e_MainLightColor";
    public const string AmbientSky = "e_AmbientSky";
    public const string AmbientEquator = "e_AmbientEquator";
    public const string AmbientGround = "e_AmbientGround";

    /// <summary>The renderer's lightmap scale (xy) and offset (zw).</summary>
    public const string LightmapScaleOffset = "e_LightmapScaleOffset";

    public const string Lightmap = "e_Lightmap";
    public const string ShadowMask = "e_ShadowMask";

    /// <summary>(width, height, 1 / width, 1 / height) of the current target.</summary>
    public const string TargetSize = "e_TargetSize";

    /// <summary>On for renderers with a lightmap slot, when the shader declares it.</summary>
    public const string LightmapKeyword = "LIGHTMAP_ON";
}
