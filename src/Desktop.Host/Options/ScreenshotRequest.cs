namespace Desktop.Options;

/// <summary>A picture of the view to write after frame <see cref="Frame"/> (counting from 1).</summary>
public sealed record ScreenshotRequest(int Frame, string Path);
