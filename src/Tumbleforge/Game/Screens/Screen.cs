using Tumbleforge.Platform.Scene;

namespace ZDUserInterface;

/// <summary>Base of the full-screen screens; its operations are what the screen's buttons call.</summary>
public class Screen : Behaviour
{
    public virtual void OnBackPressed() => ScreenManager.Instance?.PopScreen();

    public virtual void OnBlackClicked() => ScreenManager.Instance?.PopScreen();
}
