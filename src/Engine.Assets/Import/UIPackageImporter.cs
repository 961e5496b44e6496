namespace Engine;

/// <summary>UI packages: read and checked here, so a broken package fails its load with the package and the fault named.</summary>
public sealed class UIPackageImporter : IAssetImporter
{
    public string Provider => "uipackage";

    public Type AssetType => typeof(UIPackage);

    public Task<object> ImportAsync(ImportContext context)
    {
        try
        {
            return Task.FromResult<object>(new UIPackage(context.Name, context.Bytes));
        }
        catch (InvalidDataException ex)
        {
            throw context.Error(ex.Message, ex);
        }
    }
}
