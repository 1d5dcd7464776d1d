namespace Match.Hot;

/// <summary>A code file of the game module or its metadata images is missing or not trusted; the boot stops.</summary>
public sealed class CodeAssetException : Exception
{
    public CodeAssetException(string moduleName, string message)
        : base(message) => ModuleName = moduleName;

    public string ModuleName { get; }
}
