/*
 * Reports a relative path that ContainedPath.Combine refused, and why.
 */
namespace Formats.Storage;

public sealed class UnsafePathException : Exception
{
    /// <summary>
    /// The message adds the full stop after problem.
    /// </summary>
    public UnsafePathException(string? path, string problem)
        : base($"Refused path \"{path}\": {problem}.")
    {
        RefusedPath = path;
    }

    public string? RefusedPath { get; }
}
