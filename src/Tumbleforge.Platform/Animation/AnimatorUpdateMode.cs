namespace Tumbleforge.Platform.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Advances with scaled time: stops while the game's time scale is zero.</summary>
    Normal,

    /// <summary>Advances with real time, for menus that animate while the game is paused.</summary>
    UnscaledTime,
}
