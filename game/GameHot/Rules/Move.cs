namespace GameHot.Rules;

/// <summary>A swap of two neighbouring cells and how much it is worth to the move finder.</summary>
public readonly record struct Move(int A, int B, int Value)
{
    public static Move None { get; } = new(-1, -1, 0);

    public bool IsNone => A < 0;
}
