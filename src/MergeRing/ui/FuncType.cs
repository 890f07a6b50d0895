/// <summary>The armed booster; <see cref="Missile"/> is the rocket.</summary>
public enum FuncType
{
    None = 0,
    Hammer = 1,
    Exchange = 2,
    Missile = 3,
}
