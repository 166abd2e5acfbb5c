namespace Brakkor.Platform.Logging;

public enum LogLevel { Info, Error }

/// <summary>Diagnostic lines for developers; the player never sees them.</summary>
public interface IGameLog
{
    void Info(string message);
    void Error(string message);
}
