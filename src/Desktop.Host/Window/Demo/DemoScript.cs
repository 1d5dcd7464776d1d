using Engine.Scene;

namespace Desktop.Window.Demo;

/// <summary>Runs the demo's steps at given frames, so screenshots at known frames show known states.</summary>
public sealed class DemoScript : Component
{
    private readonly List<(int Frame, Action Step)> _steps = new();

    public DemoScript At(int frame, Action step)
    {
        _steps.Add((frame, step));
        return this;
    }

    protected override void Update()
    {
        var frame = Runtime.Time.FrameCount;
        foreach (var step in _steps.Where(s => s.Frame <= frame).ToArray())
        {
            _steps.Remove(step);
            step.Step();
        }
    }
}
