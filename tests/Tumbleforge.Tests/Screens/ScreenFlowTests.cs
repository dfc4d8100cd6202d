/*
 * Exercises the screen stack, buying and completing levels, pop-ups and the full reset against the
 * running game. Apart from the first test, which works on a bare canvas, the tests launch the
 * game, run frames until what they need is there, act, and then compare the game's state with what
 * is in the scene. Levels, bank, screens and pop-ups are reached through static instances, so each
 * test class owns a GameTestHost and disposes it after every test. Destroyed objects are checked
 * after at least one more frame, and with == null, because the local variable still holds a
 * reference.
 */
using Tumbleforge.Gameplay;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Tests.Support;
using ZDCore.UI;
using ZDGameplay;
using ZDUserInterface;

namespace Tumbleforge.Tests.Screens;

public sealed class ScreenFlowTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives the screen manager a bare canvas as its root, so screens can be pushed without
    /// launching the game. Call it before the first push.
    /// </summary>
    private ScreenManager Stack()
    {
        var canvas = new SceneObject("UI");
        canvas.AddComponent<RectTransform>();
        var manager = ScreenManager.Instance!;
        manager.SetRootCanvas(canvas.AddComponent<Canvas>());
        return manager;
    }

    /// <summary>
    /// Lists the stack from bottom to top. GetScreenStack gives the top screen first, hence the
    /// Reverse: StartScreen pushed over GameScreen reads "GameScreen,StartScreen".
    /// </summary>
    private static string Names(ScreenManager manager) => string.Join(",", manager.GetScreenStack().Reverse().Select(s => s.GetType().Name));

    /// <summary>
    /// One stack is carried through push, replace, push behind, replace at a level and pop, so each
    /// step depends on the state the one before it left.
    /// </summary>
    [Fact]
    public void Stack_operations_keep_the_stack_and_the_scene_in_step()
    {
        var manager = Stack();
        var game = GameScreenManager.PushScreen(GameScreenManager.ScreenID.GAME_SCREEN, false)!;
        var start = manager.PushScreen(GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.START_SCREEN), false, disablePreviousScreen: false)!;
        Assert.Equal("GameScreen,StartScreen", Names(manager));
        Assert.True(game.GameObject.ActiveSelf); // not disabled beneath the new one

        // Each replacement swaps only the top screen. After two of them the stack is still two
        // deep, with the game screen untouched at the bottom.
        GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.LEVEL_COMPLETE, false);
        GameScreenManager.ReplaceScreen(GameScreenManager.ScreenID.GAME_OVER, false);
        Assert.Equal("GameScreen,GameOverScreen", Names(manager));
        _host.Step();
        Assert.True(start == null); // replaced screens are destroyed

        // Pushed with true, the level select goes on top of the stack but is placed earlier among
        // the canvas's children than the game over screen, which is now second. Stack order and
        // sibling order differ here.
        var behind = GameScreenManager.PushScreen(GameScreenManager.ScreenID.LEVEL_SELECT, true)!;
        Assert.True(behind.Transform.GetSiblingIndex() < manager.GetScreenStack().Skip(1).First().Transform.GetSiblingIndex());

        // Replacing at level 1 removes the game over screen there and also the level select above
        // it, so three screens become two.
        manager.ReplaceScreenAtStackLevel(GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.STAGE_COMPLETE), 1);
        Assert.Equal("GameScreen,StageCompleteScreen", Names(manager));
        _host.Step();
        Assert.True(behind == null);

        // PopScreen returns the screen that is on top after the pop, not the one removed: taking
        // off the stage complete screen hands back the game screen.
        Assert.Same(game, manager.PopScreen());
        Assert.True(game.GameObject.ActiveSelf);
        manager.PopScreen();
        Assert.Null(manager.PopScreen()); // an empty stack pops nothing
        Assert.Equal(0, manager.GetScreenStackCount());
    }

    /// <summary>
    /// The boundary case: a balance equal to the cost is enough and leaves exactly 0.
    /// </summary>
    [Fact]
    public void A_level_costing_exactly_the_balance_is_bought_and_shown()
    {
        GameLauncher.Launch(_host.Runtime);
        // The map is built over a number of frames, so up to 600 are run until it is ready. Asking
        // for more than one level makes Levels[1] valid below.
        _host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 1 }, 600);
        var level = LevelManager.Instance!.Levels[1];
        var bank = ZDCore.Utils.MonoSingleton<BaseBank>.Instance!;
        bank.OverrideMoney(level.Cost, null);
        Vector2Int? shown = null;
        // Subscribed before the selection because the event is raised inside OnSelected; no frame
        // is run before the checks.
        GameplayEvents.OnShowLevel += i => shown = i;

        level.OnSelected();
        Assert.True(level.IsPurchased);
        Assert.Equal(0, bank.Money(null));
        Assert.Equal(level.LvlIndex, shown);
        Assert.Same(level, LevelManager.Instance.CurrentLevel);
    }

    [Fact]
    public void A_level_that_is_too_dear_writes_the_line_and_nothing_moves()
    {
        GameLauncher.Launch(_host.Runtime);
        _host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 1 }, 600);
        var level = LevelManager.Instance!.Levels[1];
        var bank = ZDCore.Utils.MonoSingleton<BaseBank>.Instance!;
        // One short of the price, the largest balance that must still be refused.
        bank.OverrideMoney(level.Cost - 1, null);
        var shown = false;
        GameplayEvents.OnShowLevel += _ => shown = true;

        level.OnSelected();
        Assert.False(level.IsPurchased);
        Assert.False(shown);
        Assert.Equal(level.Cost - 1, bank.Money(null));
        // GetInt gives 0 for a key that is absent, so this shows that no purchase was saved.
        Assert.Equal(0, Tumbleforge.Platform.Storage.PlayerPrefs.GetInt(level.PrefKey));
        // The message is compared whole, colour markup included, so rewording the log line breaks
        // this test.
        Assert.Contains(_host.Logged, l => l.Message == "<color=blue> Can not afford level </color>");
    }

    [Fact]
    public void A_completed_level_shows_the_level_complete_screen_once_after_the_delay()
    {
        GameLauncher.Launch(_host.Runtime);
        _host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 0 }, 600);
        var completes = 0;
        GameplayEvents.LevelComplete += () => completes++;
        var level = LevelManager.Instance!.Levels[0];
        var delay = GenericConfig<ConfigParams>.Instance!.LevelCompleteDelay;

        // Completed twice on purpose: the second call must neither restart the delay nor queue a
        // second screen.
        level.LevelCompleted();
        level.LevelCompleted();
        // Looks 0.1 s before the delay ends, then 0.1 s after it, so the event has to fall within
        // that 0.2 s.
        _host.RunFor(delay - 0.1f);
        Assert.Equal(0, completes);
        _host.RunFor(0.2f);
        Assert.Equal(1, completes);
        Assert.IsType<LevelCompleteScreen>(ScreenManager.Instance!.GetCurrentScreen());

        ((LevelCompleteScreen)ScreenManager.Instance.GetCurrentScreen()!).ResetGame();
        Assert.IsType<GameScreen>(ScreenManager.Instance.GetCurrentScreen());
        // Two more full delays after returning to the game screen would bring out a completion
        // still waiting from the second call.
        _host.RunFor(delay * 2);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_pop_up_without_an_outro_is_destroyed_at_once_and_the_count_stays_right()
    {
        GameLauncher.Launch(_host.Runtime);
        _host.Step();
        var settings = PopUpBase.ShowPopup<PopUpSettings>(PopUpSettings.PREFAB_NAME, null)!;
        var fade = PopUpBase.ShowPopup<PopUpFullScreenFade>(PopUpFullScreenFade.PREFAB_NAME, null)!;
        Assert.Equal(2, PopUpBase.NumPopupsActive());

        // An outro that cannot play (its animator switched off) must not keep the pop-up alive.
        fade.GameObject.GetComponent<UIAnimator>()!.Enabled = false;
        fade.Close();
        _host.Step();
        Assert.True(fade == null);
        Assert.Equal(1, PopUpBase.NumPopupsActive());

        // The second Close falls on a pop-up already closing. It must not be counted again, so the
        // count goes from 1 to 0 and no lower.
        settings.Close();
        settings.Close();
        _host.RunFor(1f);
        Assert.True(settings == null);
        Assert.Equal(0, PopUpBase.NumPopupsActive());
    }
    /// <summary>
    /// Three ways an outro can fail to play. In each, closing must not wait for an animation that
    /// never ends: the pop-up goes, its callback runs once and the count returns to 0.
    /// </summary>
    [Theory]
    [InlineData("pop-up animator switched off")]
    [InlineData("animator switched off")]
    [InlineData("animator without the outro state")]
    public void A_pop_up_whose_outro_cannot_play_goes_at_once_and_escape_keeps_closing_pop_ups(string fault)
    {
        GameLauncher.Launch(_host.Runtime);
        _host.Step();
        var closed = 0;
        var settings = PopUpBase.ShowPopup<PopUpSettings>(PopUpSettings.PREFAB_NAME, () => closed++)!;
        // Lets the pop-up's intro finish, so that the fault touches only the closing.
        _host.RunFor(1f);
        var animator = settings.GetComponent<Tumbleforge.Platform.Animation.Animator>()!;
        switch (fault)
        {
            case "pop-up animator switched off":
                settings.GetComponent<UIAnimator>()!.Enabled = false;
                break;
            case "animator switched off":
                animator.Enabled = false;
                break;
            // Handles the third case by elimination, so a new or misspelt fault name would land
            // here as well.
            default:
                // "Outro" stays listed on the pop-up, but the animator's controller has no such state.
                animator.Controller = Tumbleforge.Platform.Assets.Resources.Load<Tumbleforge.Platform.Animation.AnimatorController>("Animations/UI/FadeController");
                break;
        }

        _host.Host.Input.Tap(Tumbleforge.Platform.Input.Key.Escape);
        // A single frame is enough for the key to be read and the pop-up destroyed, which leaves
        // no time for an outro.
        _host.Step();
        Assert.True(settings == null);
        Assert.Equal(1, closed);
        Assert.Equal(0, PopUpBase.NumPopupsActive());

        // The next pop-up still closes with Escape, through its own outro.
        Zandor.ShowPopUpInfo(null, "Saved games are kept on this computer.");
        _host.RunFor(1f);
        _host.Host.Input.Tap(Tumbleforge.Platform.Input.Key.Escape);
        _host.RunFor(1f);
        Assert.Null(Tumbleforge.Platform.Scene.EngineObject.FindObjectOfType<PopUpInfo>());
        Assert.Equal(0, PopUpBase.NumPopupsActive());
    }
}

public sealed class GameResetTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Reset_wipes_purchases_money_and_saved_switches_and_every_part_agrees()
    {
        GameLauncher.Launch(_host.Runtime);
        _host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 1 }, 600);
        var bank = ZDCore.Utils.MonoSingleton<BaseBank>.Instance!;
        bank.AddMoney(500, "none", "collect", null);
        LevelManager.Instance!.Levels[1].OnSelected();
        ZDCore.Orvel.Core.SetBool("SFX_ENABLED", false);
        Tumbleforge.Platform.Storage.PlayerPrefs.SetInt("debug_console_enabled", 1);
        // Subscribed after the money has been added and the level selected, so the list holds only
        // what the reset announces: one change, to 0.
        var announced = new List<long>();
        BaseBank.MoneyValueChanged += (total, _, _) => announced.Add(total);

        GameManager.Instance!.Reset();
        _host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 1 }, 600);

        Assert.Equal(0, bank.Money(null));
        Assert.Equal(new long[] { 0 }, announced);
        // The fallback is true, so this holds when the saved false is gone and fails if it
        // survived.
        Assert.True(ZDCore.Orvel.Core.GetBool("SFX_ENABLED", true));
        Assert.False(Tumbleforge.Platform.Storage.PlayerPrefs.HasKey("debug_console_enabled"));
        // The first level is owned again after a reset, while the second has to be bought anew.
        Assert.True(LevelManager.Instance.Levels[0].IsPurchased);
        Assert.False(LevelManager.Instance.Levels[1].IsPurchased);
    }

    /// <summary>
    /// Checks that the reset reaches the running sound and not just the saved values. The game is
    /// launched with the Developer option, and the P key sets off the reset.
    /// </summary>
    [Fact]
    public void Reset_by_its_key_turns_the_sound_switches_back_on_now_as_the_next_start_would()
    {
        GameLauncher.Launch(_host.Runtime, new LaunchOptions(Developer: true));
        _host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 1 }, 600);
        ZDCore.Orvel.Audio.MusicEnabled = false;
        ZDCore.Orvel.Audio.SFXEnabled = false;
        // The mixer is kept from before the reset and read again afterwards, so the snapshot must
        // change on the mixer already in use.
        var mixer = ZDCore.Orvel.Audio.Manager!.Channels[0].GetAudioMixerGroup()!.Mixer;
        Assert.Equal("None", mixer.CurrentSnapshot!.Name);

        _host.Host.Input.Tap(Tumbleforge.Platform.Input.Key.P);
        _host.Step();

        Assert.Equal((true, true), (ZDCore.Orvel.Audio.MusicEnabled, ZDCore.Orvel.Audio.SFXEnabled));
        Assert.Equal("All", mixer.CurrentSnapshot!.Name);
        Assert.Equal((true, true), (ZDCore.Orvel.Core.GetBool(ZDCore.SaveData.BucketAudio.MUSIC_ENABLED, true), ZDCore.Orvel.Core.GetBool(ZDCore.SaveData.BucketAudio.SFX_ENABLED, true)));
    }
}

public sealed class LevelTapTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Tapping_a_level_on_the_map_buys_it_through_the_pointer_and_flies_in()
    {
        GameLauncher.Launch(_host.Runtime);
        _host.Host.RunUntil(() => LevelManager.Instance is { IsBuilding: false, Levels.Count: > 1 }, 600);
        _host.RunFor(1f); // the camera's zoom out to the whole map
        var level = LevelManager.Instance!.Levels[1];
        var bank = ZDCore.Utils.MonoSingleton<BaseBank>.Instance!;
        // With MoneyValue at 0 and the balance set to the exact cost, the balance must read
        // exactly 0 after the purchase.
        GenericConfig<ConfigParams>.Instance!.MoneyValue = 0;
        bank.OverrideMoney(level.Cost, null);

        var screen = Tumbleforge.Platform.Rendering.Camera.Main!.WorldToScreenPoint(level.Transform.Position);
        var point = new System.Numerics.Vector2(screen.X, screen.Y + 60); // below the price tag, on the level
        // Press and release are given to separate frames, so the game sees the pointer go down and
        // then up, as in a real tap.
        _host.Host.Input.PointerDown(point);
        _host.Step();
        _host.Host.Input.PointerUp();
        _host.Step();

        Assert.True(level.IsPurchased);
        Assert.Equal(0, bank.Money(null));
        Assert.Same(level, LevelManager.Instance.CurrentLevel);
    }
}

public sealed class PopUpInfoTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_information_pop_up_shows_its_text_and_calls_back_once_when_closed()
    {
        GameLauncher.Launch(_host.Runtime);
        _host.Step();
        var closed = 0;
        Zandor.ShowPopUpInfo(() => closed++, "Saved games are kept on this computer.");
        _host.Step();
        var popup = Tumbleforge.Platform.Scene.EngineObject.FindObjectOfType<PopUpInfo>()!;
        Assert.Equal("Saved games are kept on this computer.", popup.BodyText);
        Assert.Equal(1, PopUpBase.NumPopupsActive());
        // Showing the pop-up must not call back; only closing it does.
        Assert.Equal(0, closed);

        popup.OnClosedPopUpPressed();
        // Gives the outro time to play, after which the callback has run once and the pop-up is
        // destroyed.
        _host.RunFor(1f);
        Assert.Equal(1, closed);
        Assert.True(popup == null);
        Assert.Equal(0, PopUpBase.NumPopupsActive());
    }
}
