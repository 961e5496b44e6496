using Engine;

namespace ZDShare;

/// <summary>One property sheet per shader for the full-screen passes, made on first use.</summary>
public sealed class PropertySheetFactory
{
    private readonly Dictionary<Shader, PropertySheet> m_sheets = [];

    /// <summary>Null when no shader of that name is loaded.</summary>
    public PropertySheet? Get(string shaderName) => ShaderManager.Get(shaderName) is { } shader ? Get(shader) : null;

    public PropertySheet Get(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (m_sheets.TryGetValue(shader, out var sheet))
            return sheet;
        var name = shader.Name;
        var material = new Material(shader) { Name = "PostProcess - " + name[(name.LastIndexOf('/') + 1)..] };
        sheet = new PropertySheet(material);
        m_sheets.Add(shader, sheet);
        return sheet;
    }

    public void Release()
    {
        foreach (var sheet in m_sheets.Values)
            sheet.Release();
        m_sheets.Clear();
    }

    // No finaliser of its own: a sheet left behind destroys its material from its own finaliser.
}
