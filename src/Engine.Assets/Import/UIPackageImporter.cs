namespace Engine;

/// <summary>UI packages: the bytes as stored, parsed later by the UI toolkit.</summary>
public sealed class UIPackageImporter : IAssetImporter
{
    public string Provider => "uipackage";

    public Type AssetType => typeof(UIPackage);

    public Task<object> ImportAsync(ImportContext context) => Task.FromResult<object>(new UIPackage(context.Name, context.Bytes));
}
