using Engine.UI;

namespace ZD;

/// <summary>The base class of full-screen views: its standard child widgets are bound by name.</summary>
public class UiBaseView : UiComponent
{
    public ZDGList? tabList;
    public ZDGLoader? titleImg;
    public UiComponent? tabContainer;
    public UiButton? redSkinCloseBtn;
    public UiButton? helpBtn;
    public UiButton? backBtn;
    public UiButton? closeBtn;
    public UiText? titleTxt;
    public UiText? tipTxt;

    /// <summary>Stores a child in the slot of its name (null clears the slot); other names are ignored.</summary>
    public void SetChild(string name, UiObject? child)
    {
        switch (name)
        {
            case "tabList": tabList = child as ZDGList; break;
            case "titleImg": titleImg = child as ZDGLoader; break;
            case "tabContainer": tabContainer = child as UiComponent; break;
            case "redSkinCloseBtn": redSkinCloseBtn = child as UiButton; break;
            case "helpBtn": helpBtn = child as UiButton; break;
            case "backBtn": backBtn = child as UiButton; break;
            case "closeBtn": closeBtn = child as UiButton; break;
            case "titleTxt": titleTxt = child as UiText; break;
            case "tipTxt": tipTxt = child as UiText; break;
        }
    }

    protected override void OnConstructed()
    {
        foreach (var child in Children)
            SetChild(child.Name, child);
    }
}
