namespace Desktop.Tests.Rendering;

/// <summary>A texture handle of <see cref="FakeTextureLoader"/>.</summary>
public readonly record struct FakeTexture(uint Id, int Width, int Height);
