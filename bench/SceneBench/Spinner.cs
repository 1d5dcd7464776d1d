using Engine.Scene;

namespace SceneBench;

/// <summary>A component with a small per-frame step; the reference loop calls the same step directly.</summary>
public sealed class Spinner : Component
{
    public float Angle { get; private set; }

    public void Step(float deltaSeconds)
    {
        Angle += deltaSeconds * 90f;
        if (Angle >= 360f)
        {
            Angle -= 360f;
        }
    }

    protected override void Update() => Step(Runtime.Time.DeltaTime);
}
