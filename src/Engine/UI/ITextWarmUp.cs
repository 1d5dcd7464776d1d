namespace Engine.UI;

/// <summary>
/// A renderer's way to hear of text before it draws it: a label tells its text and size when it wakes, so the
/// renderer can make glyphs of a size it has not drawn yet off the main thread, instead of in the frame that first
/// draws them. A hint only: text drawn without one is drawn all the same. Called on the main thread.
/// </summary>
public interface ITextWarmUp
{
    void Expect(string text, int fontSize);
}
