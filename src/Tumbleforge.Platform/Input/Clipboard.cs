namespace Tumbleforge.Platform.Input;

/// <summary>The system clipboard as text fields see it: the desktop backend gives the real one, headless runs a private one.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard, empty when there is none (or it holds no text).</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard that lives in this process only: headless runs and tests copy and paste through it.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? string.Empty;
}
