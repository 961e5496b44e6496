using Engine;

namespace ZD;

/// <summary>Forwards a model's animation events with a text or an object argument to the script modules.</summary>
public class AnimatorCallbackListener : Component
{
    public static Action<string>? s_onStrCall;
    public static Action<object?>? s_onObjCall;

    public static void RegisterCallback(Action<string>? action1, Action<object?>? action2)
    {
        s_onStrCall = action1;
        s_onObjCall = action2;
    }

    public static void UnRegisterCallback()
    {
        s_onStrCall = null;
        s_onObjCall = null;
    }

    public void OnCallString(string arg) => s_onStrCall?.Invoke(arg);

    public void OnCallObject(object? arg) => s_onObjCall?.Invoke(arg);
}
