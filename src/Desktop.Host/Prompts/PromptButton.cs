using Engine.UI;

namespace Desktop.Prompts;

/// <summary>A button of a prompt, in design pixels. <see cref="Id"/> names it within its panel across frames.</summary>
public sealed record PromptButton(string Id, string Text, ScreenRect Rect, PromptButtonStyle Style, Action Press, bool Enabled = true);
