/// <summary>Marks the rocket of a rocket strike; the strike moves it, the rocket itself does nothing.</summary>
public sealed class RocketItem : Component
{
}
