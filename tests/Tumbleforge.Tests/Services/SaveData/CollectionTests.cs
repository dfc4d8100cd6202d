/*
 * Checks how lists and dictionaries are kept as one JSON text per entry and read back, both across
 * a restart and from damaged or uneven text. A list is an object with a savedList array; a
 * dictionary is a pair of parallel key and value arrays. The damaged cases plant their text with
 * SetString and read it as a collection, which works because both use the same entry for a given
 * key and sub-key.
 */
using ZDCore.SaveData;

namespace Tumbleforge.Tests.Services.SaveData;

public sealed class CollectionTests : IDisposable
{
    private readonly SaveDataRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Saved through its public fields, whose names become the JSON member names, so renaming one
    /// changes the text expected in the restart test.
    /// </summary>
    public sealed class Competitor
    {
        public string name = string.Empty;
        public int score;
        public float time;
    }

    [Fact]
    public void Lists_survive_a_restart_in_order()
    {
        _rig.Store.SetList("unlocked_items", "hats", new List<string> { "a", "b", "ünï" });
        _rig.Store.SetList("CURRENT_TOURNAMENT_COMPETITORS", null, new List<int> { 1 });
        _rig.Store.SetList("debugger_settings", null, new List<Competitor> { new() { name = "Ada", score = 3, time = 0.1f }, new() { name = "Bo", score = -1 } });

        var store = _rig.SaveAndRestart();

        Assert.Equal(["a", "b", "ünï"], store.GetList<string>("unlocked_items", "hats"));
        var competitors = store.GetList<Competitor>("debugger_settings", null);
        Assert.Equal(["Ada", "Bo"], competitors.Select(c => c.name));
        Assert.Equal([3, -1], competitors.Select(c => c.score));
        Assert.Equal(0.1f, competitors[0].time);
        // Reading the list as a string shows its stored text. The time left unset for "Bo" is
        // written as 0 and not omitted.
        Assert.Equal("{\"savedList\":[{\"name\":\"Ada\",\"score\":3,\"time\":0.1},{\"name\":\"Bo\",\"score\":-1,\"time\":0}]}", store.GetString("debugger_settings", "", null));
        Assert.Equal([1], store.GetList<int>("CURRENT_TOURNAMENT_COMPETITORS", null));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not json")]
    [InlineData("{\"savedList\":[1,2]}")]
    [InlineData("{\"savedList\":null}")]
    [InlineData("{}")]
    [InlineData("[\"a\"]")]
    public void A_missing_or_unreadable_list_reads_as_a_new_empty_list(string? stored)
    {
        // Null stands for an entry that was never written, so that case skips the write.
        if (stored is not null)
        {
            _rig.Store.SetString("unlocked_items", stored, "hats");
        }

        var first = _rig.Store.GetList<string>("unlocked_items", "hats");
        var second = _rig.Store.GetList<string>("unlocked_items", "hats");

        Assert.Empty(first);
        // Changing the first result must not show in the second, so a shared empty list would fail
        // here.
        first.Add("mine");
        Assert.Empty(second);
    }

    [Fact]
    public void Dictionaries_survive_a_restart_with_their_pairs_in_order()
    {
        _rig.Store.SetDictionary("seen_cosmetics", "shop", new Dictionary<int, string> { [5] = "x", [2] = "y", [9] = "z" });

        var read = _rig.SaveAndRestart().GetDictionary<int, string>("seen_cosmetics", "shop");

        Assert.Equal([5, 2, 9], read.Keys);
        Assert.Equal(["x", "y", "z"], read.Values);
    }

    /// <summary>
    /// In the second case the third pair repeats key 1, so "z" is left out and does not overwrite
    /// "x". In the first case key 3 has no value, and in the third "extra" has no key; both are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"key\":[1,2,3],\"value\":[\"x\",\"y\"]}", "1=x,2=y")]
    [InlineData("{\"key\":[1,2,1],\"value\":[\"x\",\"y\",\"z\"]}", "1=x,2=y")]
    [InlineData("{\"key\":[1,2],\"value\":[\"x\",\"y\",\"extra\"]}", "1=x,2=y")]
    [InlineData("{\"key\":[],\"value\":[]}", "")]
    [InlineData("{\"value\":[\"x\"]}", "")]
    [InlineData("broken", "")]
    [InlineData("", "")]
    public void A_dictionary_reads_the_pairs_up_to_the_first_it_cannot_use(string stored, string expected)
    {
        _rig.Store.SetString("seen_cosmetics", stored, "shop");

        var read = _rig.Store.GetDictionary<int, string>("seen_cosmetics", "shop");

        Assert.Equal(expected, string.Join(",", read.Select(p => $"{p.Key}={p.Value}")));
    }
}
