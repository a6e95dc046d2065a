namespace PinTrail.Platform.Rendering;

/// <summary>A rectangle in game-screen pixels, y growing downward.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}
