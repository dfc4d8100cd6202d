using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tumbleforge.App.Tests;

/// <summary>A quit signal to a running game ends it through the normal shutdown: progress saved, exit code 0.</summary>
public sealed class QuitSignalTests
{
    private const int TwoTapsOfTheMoneyKey = 200;

    public static TheoryData<int, string> QuitSignals => new()
    {
        { 15, "SIGTERM" },
        { 2, "SIGINT" },
        { 1, "SIGHUP" },
    };

    [Theory]
    [MemberData(nameof(QuitSignals))]
    public void A_quit_signal_saves_and_exits_normally(int signal, string name)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var folder = new TempFolder();
        var data = Path.Combine(folder.Path, "data");

        // Two taps of the developer money key: money changes just before the signal, so only the save on the way out has it for sure.
        var script = folder.File("money.txt", "5 key tap KeypadPlus\n6 key tap KeypadPlus\n");

        // No --frames: the run would go on until something stops it.
        using var game = BuiltProgram.Start("--headless", "--dev", "--data-dir", data, "--input-script", script);
        var output = ReadUntil(game, "Input script played to its end");
        Assert.Equal(0, Kill(game.Id, signal));
        var result = BuiltProgram.WaitForExit(game, output);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.StandardError}");
        Assert.Contains($"{name} received: saving and quitting.", result.StandardOutput);
        // A new game starts without money; the first machine may have paid a little meanwhile.
        Assert.InRange(SavedMoney(Path.Combine(data, "settings.json")), TwoTapsOfTheMoneyKey, TwoTapsOfTheMoneyKey + 1000);
    }

    /// <summary>Reads the game's output until a line contains <paramref name="text"/>; the task finishes with all of it.</summary>
    private static Task<string> ReadUntil(System.Diagnostics.Process game, string text)
    {
        var seen = new TaskCompletionSource();
        var all = new System.Text.StringBuilder();
        var reading = Task.Run(() =>
        {
            while (game.StandardOutput.ReadLine() is { } line)
            {
                all.AppendLine(line);
                if (line.Contains(text, StringComparison.Ordinal))
                {
                    seen.TrySetResult();
                }
            }

            seen.TrySetResult();
            return all.ToString();
        });
        if (!seen.Task.Wait(TimeSpan.FromMinutes(2)))
        {
            game.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game never wrote \"{text}\".");
        }

        return reading;
    }

    /// <summary>The bank's money in a settings file: the gameplay bucket is Base64 of gzipped JSON.</summary>
    private static long SavedMoney(string settingsFile)
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(settingsFile));
        var bucket = settings.RootElement.GetProperty("entries").GetProperty("BUCKET_GAMEPLAYSUBMODULE").GetProperty("string").GetString()!;
        using var stored = JsonDocument.Parse(bucket);
        var packed = Convert.FromBase64String(stored.RootElement.GetProperty("data").GetString()!);
        using var unzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var table = JsonDocument.Parse(unzip);
        return long.Parse(table.RootElement.GetProperty("simple_bank_money").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
