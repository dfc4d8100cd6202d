namespace ZDCore.UnitTests;

/// <summary>When a marked test runs: on its own (edit mode) or inside the running game (play mode).</summary>
public enum UnitTestType
{
    EDIT_MODE = 0,
    PLAY_MODE = 1,
}
