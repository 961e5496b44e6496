namespace ZD;

/// <summary>A data item of a tab list, with the name it shows.</summary>
public interface ITabViewData
{
    string GetName();
}
