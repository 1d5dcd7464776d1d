namespace Formats.Lists;

/// <summary>Why a resource list line cannot be read (a single field, or a path listed a second time), and where.</summary>
public sealed record ResourceListProblem(int LineNumber, string Problem)
{
    public string Message => $"Resource list line {LineNumber} {Problem}.";
}
