namespace Engine.Log;

/// <summary>One line of the engine log: the message exactly as given, its level and what it refers to.</summary>
public sealed record LogEntry(LogLevel Level, string Message, object? Context);
