using Platform.Scene;

namespace Game;

/// <summary>The overlay's toast: a short message that rises and fades. Without a toast in the scene nothing shows.</summary>
public class BubbleInfoUGUI : Behaviour
{
    public static BubbleInfoUGUI? Instance;

    static BubbleInfoUGUI()
    {
        GameStatics.RegisterReset(() => Instance = null);
    }

    public static void s_ShowText(string str)
    {
        if (Instance.IsAlive())
        {
            Instance.ShowText(str);
        }
    }

    public virtual void ShowText(string str)
    {
    }

    protected override void OnCreate() => Instance = this;
}
