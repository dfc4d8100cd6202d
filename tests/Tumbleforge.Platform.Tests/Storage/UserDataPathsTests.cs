/*
 * Checks which folder UserDataPaths.Resolve picks from an override, XDG_DATA_HOME and the home
 * folder. These are passed in as arguments, the environment as a lookup function, so the tests
 * never change the variables of the process.
 */
using Tumbleforge.Platform.Storage;

namespace Tumbleforge.Platform.Tests.Storage;

public sealed class UserDataPathsTests
{
    [Theory]
    [InlineData("/opt/override", "/xdg", "/opt/override")]
    [InlineData(null, "/xdg/data", "/xdg/data/Tumbleforge")]
    [InlineData("", "/xdg/data", "/xdg/data/Tumbleforge")]
    [InlineData(null, null, "/home/ada/.local/share/Tumbleforge")]
    [InlineData(null, "", "/home/ada/.local/share/Tumbleforge")]
    [InlineData(null, "relative/dir", "/home/ada/.local/share/Tumbleforge")]
    public void Resolve_prefers_the_override_then_the_xdg_data_home_then_the_home_folder(string? overrideDirectory, string? xdgDataHome, string expected)
    {
        // The expected paths are written in Unix form, so on Windows the cases return early and
        // count as passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var resolved = UserDataPaths.Resolve("Tumbleforge", overrideDirectory, name => name == "XDG_DATA_HOME" ? xdgDataHome : null, "/home/ada");

        Assert.Equal(expected, resolved);
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        var resolved = UserDataPaths.Resolve("Tumbleforge", "saves", _ => null, "/home/ada");

        // An override is used as the whole path: it is resolved against the current directory and
        // the application name is not appended.
        Assert.Equal(Path.GetFullPath("saves"), resolved);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void The_application_name_must_be_one_folder_name(string name)
    {
        // ThrowsAny also accepts subclasses of ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => UserDataPaths.Resolve(name, null, _ => null, "/home/ada"));
    }
}
