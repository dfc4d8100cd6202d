using System.CommandLine;
using Tumbleforge.App;

var headless = new Option<bool>("--headless") { Description = "Run without a window (no drawing, no sound)." };
var frames = new Option<int?>("--frames") { Description = "Stop after this many frames." };
var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Write a PNG of the window after --frames frames (default 60), then exit." };
var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Folder for saved data (default: the user data directory)." };
var inputScript = new Option<FileInfo?>("--input-script") { Description = "Play timed input from this file (format in the README)." };
var checkContent = new Option<bool>("--check-content") { Description = "Load every asset, print every problem, exit non-zero if there is one." };
var content = new Option<DirectoryInfo?>("--content") { Description = "Content folder to use instead of the packaged one." };
var dev = new Option<bool>("--dev") { Description = "Developer shortcuts and indicators." };
var showLevel = new Option<string?>("--show-level") { Description = "Select the level at column,row once the map is built, e.g. 1,0." };
var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };

var root = new RootCommand("Tumbleforge: a marble-machine idle game.")
{
    headless, frames, screenshot, dataDir, inputScript, checkContent, content, dev, showLevel, width, height,
};

root.SetAction(parse => GameApp.Run(new AppOptions(
    Headless: parse.GetValue(headless),
    Frames: parse.GetValue(frames),
    Screenshot: parse.GetValue(screenshot)?.FullName,
    DataDirectory: parse.GetValue(dataDir)?.FullName,
    InputScript: parse.GetValue(inputScript)?.FullName,
    CheckContent: parse.GetValue(checkContent),
    ContentDirectory: parse.GetValue(content)?.FullName,
    Developer: parse.GetValue(dev),
    ShowLevel: parse.GetValue(showLevel),
    Width: parse.GetValue(width),
    Height: parse.GetValue(height))));

return root.Parse(args).Invoke();
