/*
 * Runs the static PlayerPrefs facade against a real settings file by pointing PlayerPrefs.Current
 * at a store in a temporary folder. Current is shared state, so the test class remembers the store
 * it found there and Dispose puts it back.
 */
using Tumbleforge.Platform.Storage;

namespace Tumbleforge.Platform.Tests.Storage;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly SettingsStore _previous = PlayerPrefs.Current;
    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        PlayerPrefs.Current = _previous;
        _dir.Dispose();
    }

    [Fact]
    public void The_facade_reads_writes_and_saves_the_current_store()
    {
        var path = _dir.File("settings.json");
        PlayerPrefs.Current = new SettingsStore(path);

        PlayerPrefs.SetInt("i", 3);
        PlayerPrefs.SetFloat("f", 0.25f);
        PlayerPrefs.SetString("s", "text");
        PlayerPrefs.SetInt("gone", 1);
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();
        // A new store on the same path forgets the values held in memory, so the reads below can
        // only come from what Save wrote.
        PlayerPrefs.Current = new SettingsStore(path);

        Assert.Equal(3, PlayerPrefs.GetInt("i"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("f"));
        Assert.Equal("text", PlayerPrefs.GetString("s"));
        Assert.True(PlayerPrefs.HasKey("i"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(9, PlayerPrefs.GetInt("missing", 9));

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();

        Assert.Empty(new SettingsStore(path).Keys);
    }

    [Fact]
    public void The_current_store_cannot_be_unset()
    {
        // The failed assignment must also leave the old store in place, as the next line checks.
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.Current = null!);
        Assert.NotNull(PlayerPrefs.Current);
    }
}
