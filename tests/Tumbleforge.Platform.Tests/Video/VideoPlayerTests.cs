/*
 * Plays a four-frame clip on an image in a headless run and checks frame timing, looping, pausing
 * and the end of the clip. The clip runs at 10 frames a second and the host steps 60 times a
 * second, so each video frame lasts six steps; every step count in the tests follows from that.
 */
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Mathematics;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.UI;
using Tumbleforge.Platform.Video;

namespace Tumbleforge.Platform.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly VideoPlayer _player;
    private readonly Image _image;

    public VideoPlayerTests()
    {
        var obj = new SceneObject("Screen");
        _image = obj.AddComponent<Image>();
        // Sits on the same object as the image, which is where the tests read the shown sprite and
        // colour.
        _player = obj.AddComponent<VideoPlayer>();
        _player.Clip = new VideoClip
        {
            FrameRate = 10f,
            Frames = [Frame("A", new Color(1, 0, 0)), Frame("B", new Color(0, 1, 0)), Frame("C", new Color(0, 0, 1)), Frame("D", Color.White)],
        };
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private static VideoFrame Frame(string sprite, Color color) => new() { sprite = sprite, color = color };

    [Fact]
    public void Frames_follow_one_another_at_the_clip_rate_and_loop()
    {
        _player.Play();
        _host.Step(6);
        Assert.Equal(1, _player.Frame);
        Assert.Equal("B", _image.Sprite);
        Assert.Equal(new Color(0, 1, 0), _image.Color);
        // 30 steps in all is five video frames, and 5 modulo 4 is frame 1 again.
        _host.Step(24);
        Assert.Equal(1, _player.Frame);
    }

    [Fact]
    public void A_video_keeps_its_pace_whatever_the_time_scale_and_holds_its_frame_when_paused()
    {
        // With scaled time stopped, reaching frame 2 after 12 steps proves the player runs on
        // unscaled time.
        _host.Runtime.Clock.TimeScale = 0f;
        _player.Play();
        _host.Step(12);
        Assert.Equal(2, _player.Frame);
        _player.Pause();
        _host.Step(30);
        Assert.Equal("C", _image.Sprite);
        Assert.True(_player.IsPaused);
    }

    [Fact]
    public void Without_looping_it_stops_on_the_last_frame()
    {
        _player.IsLooping = false;
        var ends = 0;
        _player.LoopPointReached += _ => ends++;
        _player.Play();
        // The clip ends after 24 steps; the remaining 36 would show a repeated end event or a
        // restart.
        _host.Step(60);
        Assert.False(_player.IsPlaying);
        Assert.Equal("D", _image.Sprite);
        Assert.Equal(1, ends);
    }
}
