using Desktop.Rendering;

namespace Desktop.Prompts;

/// <summary>Draws the prompts over everything: the panels bottom first, then the toasts.</summary>
public sealed class PromptOverlayDrawer : ILayerDrawer
{
    private readonly WindowPrompts _prompts;
    private RaylibCanvas? _canvas;

    public PromptOverlayDrawer(WindowPrompts prompts) => _prompts = prompts;

    public void Draw(DrawContext context)
    {
        _canvas ??= new RaylibCanvas(context.Text);
        PromptOverlayPainter.Paint(_canvas, _prompts, _prompts.Now);
    }
}
