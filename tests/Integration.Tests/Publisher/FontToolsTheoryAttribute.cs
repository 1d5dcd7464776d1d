namespace Integration.Tests.Publisher;

/// <summary>A test that cuts a game font; skipped, saying why, where Noto Sans CJK or Python's fontTools is not installed.</summary>
public sealed class FontToolsTheoryAttribute : TheoryAttribute
{
    public FontToolsTheoryAttribute()
    {
        Skip = FontTools.Missing;
    }
}
