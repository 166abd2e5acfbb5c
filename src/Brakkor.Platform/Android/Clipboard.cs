namespace Brakkor.Platform.Android;

/// <summary>The system clipboard, as far as the game writes to it.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>A clipboard that only remembers what it was given: for tests, and for a game without a window.</summary>
public sealed class RecordingClipboard : IClipboard
{
    readonly List<string> _texts = [];

    /// <summary>Every text put on the clipboard, oldest first.</summary>
    public IReadOnlyList<string> Texts => _texts;

    /// <summary>What the clipboard holds now, or null when nothing was put on it.</summary>
    public string? Text => _texts.Count == 0 ? null : _texts[^1];

    public void SetText(string text) => _texts.Add(text);
}
