/*
 * Pins the hashes of animation names to fixed integers, so a change of algorithm or text encoding
 * fails here. The path hash must equal the hash of layer and state joined by a dot, and the state
 * info of a live animator must answer to both forms.
 */
using Tumbleforge.Platform.Animation;

namespace Tumbleforge.Platform.Tests.Animation;

public sealed class AnimationHashTests
{
    // 32-bit FNV-1a over UTF-8: the published test vectors, and names the game's content uses.
    [Theory]
    [InlineData("", unchecked((int)0x811C9DC5))]
    [InlineData("a", unchecked((int)0xE40C292C))]
    [InlineData("foobar", unchecked((int)0xBF9CF968))]
    [InlineData("Idle", 1168775091)]
    [InlineData("SwingIdle", 361406559)]
    [InlineData("Grab", 566679647)]
    [InlineData("é", 513665217)]
    public void Names_hash_to_fixed_values(string name, int expected)
    {
        Assert.Equal(expected, Animator.StringToHash(name));
    }

    [Fact]
    public void The_path_hash_is_the_hash_of_layer_dot_state()
    {
        Assert.Equal(Animator.StringToHash("Base.Idle"), AnimationHash.OfPath("Base", "Idle"));
        // The line above would still hold if both sides changed together; the constant catches
        // that.
        Assert.Equal(1100675508, AnimationHash.OfPath("Base", "Idle"));
    }

    [Fact]
    public void State_info_answers_to_its_name_and_its_path()
    {
        using var host = Kit.Host();
        // A state without a clip is enough, since only its name is asked for.
        var animator = Kit.Animated(Kit.OneLayer(Kit.State("Idle", null)));

        var info = animator.GetCurrentAnimatorStateInfo(0);

        Assert.Equal(Animator.StringToHash("Idle"), info.ShortNameHash);
        Assert.True(info.IsName("Idle"));
        Assert.True(info.IsName("Base.Idle"));
        Assert.False(info.IsName("idle"));
        Assert.False(info.IsName("Grab"));
    }
}
